/*
 * Edits a Tiled object's JSON in memory. Set stores the value through the object's own
 * SetProperty, then moves a new entry or a new list to its place by name, but only among
 * neighbours already in ordinal order, so hand-ordered files keep their order. Remove works on the
 * JSON list directly.
 */
using System.Text.Json.Nodes;
using Lanelight.Engine;

namespace Lanelight.Authoring.LevelParts;

/// <summary>Adds, changes and removes custom properties of an object in its document, the way the map editor keeps them (sorted by name, no empty list).</summary>
internal static class PropertyEditing
{
    public static void Set(TiledObject obj, string name, string type, JsonNode value)
    {
        // These three are read before SetProperty, which may add the entry and the list they ask
        // about; a missing list counts as sorted.
        bool added = !obj.Properties.Contains(name);
        bool hadList = obj.Json["properties"] is JsonArray;
        bool wasSorted = obj.Json["properties"] is not JsonArray before || IsSorted(before);
        obj.SetProperty(name, type, value);
        if (added && wasSorted && obj.Json["properties"] is JsonArray list) MoveLastIntoPlace(list);
        if (!hadList) MoveListKeyIntoPlace(obj.Json);
    }

    /// <summary>A new "properties" key goes where the map editor, which writes keys in name order, would put it.</summary>
    private static void MoveListKeyIntoPlace(JsonObject json)
    {
        int last = json.Count - 1;
        if (last < 1 || json.GetAt(last).Key != "properties") return;
        // Keys already out of order leave the new one last.
        for (int i = 1; i < last; i++)
            if (string.CompareOrdinal(json.GetAt(i - 1).Key, json.GetAt(i).Key) > 0) return;
        int place = 0;
        while (place < last && string.CompareOrdinal(json.GetAt(place).Key, "properties") < 0) place++;
        if (place == last) return;
        var list = json.GetAt(last).Value;
        // Detached first, since a JsonNode can have only one parent: id, name, x, properties
        // becomes id, name, properties, x.
        json.RemoveAt(last);
        json.Insert(place, "properties", list);
    }

    public static void Remove(TiledObject obj, string name)
    {
        if (obj.Json["properties"] is not JsonArray list) return;
        // Backwards, so removals skip no entry and duplicates go too.
        for (int i = list.Count - 1; i >= 0; i--)
            if (NameOf(list[i]) == name) list.RemoveAt(i);
        if (list.Count == 0) obj.Json.Remove("properties");
    }

    private static void MoveLastIntoPlace(JsonArray list)
    {
        int last = list.Count - 1;
        var entry = list[last];
        string name = NameOf(entry);
        int place = 0;
        while (place < last && string.CompareOrdinal(NameOf(list[place]), name) <= 0) place++;
        if (place == last) return;
        list.RemoveAt(last);
        list.Insert(place, entry);
    }

    private static bool IsSorted(JsonArray list)
    {
        for (int i = 1; i < list.Count; i++)
            if (string.CompareOrdinal(NameOf(list[i - 1]), NameOf(list[i])) > 0) return false;
        return true;
    }

    /// <summary>
    /// An entry without a string name yields an empty one instead of throwing.
    /// </summary>
    private static string NameOf(JsonNode? entry) =>
        entry is JsonObject o && o["name"] is JsonValue v && v.TryGetValue(out string? s) ? s : "";
}
