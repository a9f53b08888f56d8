using System.Text.Json.Nodes;

namespace Lanelight.Engine;

/// <summary>Edits custom properties inside a document's JSON, leaving every other field as it was.</summary>
internal static class TiledWriter
{
    /// <summary>Sets (or adds) the property and returns its entry.</summary>
    public static JsonObject SetProperty(JsonObject owner, string name, string type, JsonNode? value)
    {
        // Stored as parsed JSON so typed reads behave exactly as for values read from a file.
        value = value == null ? null : JsonNode.Parse(value.ToJsonString());
        if (owner["properties"] is not JsonArray list)
        {
            list = [];
            owner["properties"] = list;
        }
        foreach (var node in list)
        {
            if (node is not JsonObject entry || entry["name"]?.GetValue<string>() != name) continue;
            entry["type"] = type;
            entry["value"] = value;
            return entry;
        }
        var added = new JsonObject { ["name"] = name, ["type"] = type, ["value"] = value };
        list.Add(added);
        return added;
    }
}
