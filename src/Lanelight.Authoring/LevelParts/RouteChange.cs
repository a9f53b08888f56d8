using System.Text.Json.Nodes;
using Lanelight.Engine;

namespace Lanelight.Authoring.LevelParts;

/// <summary>One route property of one circuit object whose stored value differs from what the route finder gives.</summary>
internal sealed record RouteChange(TiledObject Object, string Property, string StoredText, string BakedText, string Type, JsonNode? Value)
{
    /// <summary>Writes the baked value into the object's entry in the document; a null value removes the property.</summary>
    public void Apply()
    {
        if (Value == null) PropertyEditing.Remove(Object, Property);
        else PropertyEditing.Set(Object, Property, Type, Value);
    }

    public string Describe() => $"{Object}: {Property} is {StoredText}, the route finder gives {BakedText}";
}
