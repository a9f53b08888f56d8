/*
 * Gives the authoring tests a private folder for level parts, a way to run the tool and small
 * readers for the map's JSON. A test copies, edits or writes a file there, passes its path to the
 * tool, and then parses the file again to see the result. The tool runs inside the test process
 * with its output captured in memory. Disposing the object removes the folder and what is in it.
 */
using System.Text.Json.Nodes;
using Lanelight.Authoring;

namespace Lanelight.Tests.Authoring;

/// <summary>A temporary folder holding copies of level-part fixtures, and a way to run the authoring tool on them.</summary>
internal sealed class BakeTestFiles : IDisposable
{
    public BakeTestFiles()
    {
        // The random part of the name keeps folders of different tests apart, even if an earlier
        // one was left behind.
        Folder = Path.Combine(Path.GetTempPath(), "lanelight-bake-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    public static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "PathFinding", name);

    /// <summary>Copies a fixture into the folder (under another name if given) and returns its path.</summary>
    public string Copy(string fixture, string? asName = null)
    {
        string path = Path.Combine(Folder, asName ?? fixture);
        File.Copy(FixturePath(fixture), path, overwrite: true);
        return path;
    }

    public string Write(string name, string text)
    {
        string path = Path.Combine(Folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Copies a fixture after changing its document.</summary>
    public string Edited(string fixture, string asName, Action<JsonObject> edit)
    {
        // The change is made to a parsed copy and saved in the folder, so the fixture itself stays
        // as it was for other tests.
        var document = JsonNode.Parse(File.ReadAllText(FixturePath(fixture)))!.AsObject();
        edit(document);
        return Write(asName, document.ToJsonString());
    }

    public sealed record Outcome(int Status, string Output, string Error)
    {
        /// <summary>
        /// Blank lines are dropped, so the last element is the last line with text. Spaces at the
        /// ends of lines are kept.
        /// </summary>
        public string[] OutputLines => Output.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        public string[] ErrorLines => Error.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
    }

    public static Outcome Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int status = Program.Run(args, output, error);
        return new Outcome(status, output.ToString(), error.ToString());
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error is left in the temporary
        // directory and does not fail the test.
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }

    // ---- reading a level part's document -------------------------------------------------------------------

    public static JsonObject Document(string path) => JsonNode.Parse(File.ReadAllText(path))!.AsObject();

    /// <summary>
    /// Takes the first layer called Level; a map without one makes First throw.
    /// </summary>
    public static JsonArray LevelObjects(JsonObject document) =>
        document["layers"]!.AsArray().First(l => (string?)l!["name"] == "Level")!["objects"]!.AsArray();

    public static JsonObject ObjectNamed(JsonObject document, string name) =>
        LevelObjects(document).First(o => (string?)o!["name"] == name)!.AsObject();

    /// <summary>The object's properties by name, as JSON text of their values.</summary>
    public static Dictionary<string, string> Properties(JsonObject obj)
    {
        // Values keep their JSON form, so a string comes back with its quotes ("0,3" in quotation
        // marks) while a flag is plain true or false.
        var result = new Dictionary<string, string>();
        if (obj["properties"] is JsonArray list)
            foreach (var p in list) result[(string)p!["name"]!] = p["value"]!.ToJsonString();
        return result;
    }

    public static void SetProperty(JsonObject obj, string name, string type, JsonNode value)
    {
        // Creates the list if the object has none. A property that already exists is removed and
        // added again, so it ends up last and not in its old place.
        if (obj["properties"] is not JsonArray list) obj["properties"] = list = [];
        var entry = list.FirstOrDefault(p => (string?)p!["name"] == name);
        if (entry != null) list.Remove(entry);
        list.Add(new JsonObject { ["name"] = name, ["type"] = type, ["value"] = value });
    }

    public static void RemoveProperty(JsonObject obj, string name)
    {
        // An object without properties, or without this one, is left unchanged.
        if (obj["properties"] is not JsonArray list) return;
        var entry = list.FirstOrDefault(p => (string?)p!["name"] == name);
        if (entry != null) list.Remove(entry);
    }
}
