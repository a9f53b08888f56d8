/*
 * Turns a scene list file into checked entry strings for SceneManager.LoadBuildList, which joins
 * each to the list's folder. Read fetches the text and hands it to Parse, which throws at the
 * first problem, so a caller gets the complete list or nothing. LoadBuildList clears its old names
 * only after Read returns, so a refused list leaves the previous build in place.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lanelight.Engine;

/// <summary>
/// Reads the build's scene list: <c>{"scenes": ["levels/part01.tmj", ...]}</c>, an ordered list of scene files
/// relative to the folder of the list itself. Anything else is refused with a <see cref="SceneListException"/>.
/// </summary>
public static class SceneListFile
{
    public const int MaxScenes = 10_000;

    /// <summary>The entries as written, in order.</summary>
    public static List<string> Read(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneListException(path, e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : "cannot read the file: " + e.Message, e);
        }
        return Parse(text, path);
    }

    public static List<string> Parse(string json, string nameForMessages)
    {
        JsonNode? root;
        try
        {
            // A valid list nests two levels deep; nesting beyond 8 raises JsonException and is
            // reported as invalid JSON.
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            throw new SceneListException(nameForMessages, "not valid JSON: " + e.Message, e);
        }
        if (root is not JsonObject obj) throw new SceneListException(nameForMessages, "expected a JSON object with a \"scenes\" list");
        if (!obj.TryGetPropertyValue("scenes", out var node) || node is not JsonArray list)
            throw new SceneListException(nameForMessages, "\"scenes\" must be a list of scene files");
        if (list.Count > MaxScenes) throw new SceneListException(nameForMessages, $"more than {MaxScenes} scenes");

        var entries = new List<string>(list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            // A JSON null arrives here as a C# null, fails the type test and is printed as "null".
            if (list[i] is not JsonValue value || value.GetValueKind() != JsonValueKind.String || value.GetValue<string>().Trim().Length == 0)
                throw new SceneListException(nameForMessages, $"entry {i} must be a scene file (a non-empty text), not {list[i]?.ToJsonString() ?? "null"}");
            // Outer spaces are dropped: " a.tmj " becomes "a.tmj".
            string entry = value.GetValue<string>().Trim();
            if (!IsInsideContent(entry))
                throw new SceneListException(nameForMessages, $"entry {i} \"{entry}\" must be a relative path inside the content folder");
            entries.Add(entry);
        }
        return entries;
    }

    private static bool IsInsideContent(string entry)
    {
        // Path.Combine would discard the list's folder for a rooted entry.
        if (Path.IsPathRooted(entry)) return false;
        // Only whole segments count: "levels/../a.tmj" is refused, "a..b.tmj" passes.
        foreach (var part in entry.Split('/', '\\'))
            if (part == "..") return false;
        return true;
    }
}
