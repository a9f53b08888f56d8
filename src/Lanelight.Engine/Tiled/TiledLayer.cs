using System.Numerics;
using System.Text.Json.Nodes;

namespace Lanelight.Engine;

/// <summary>One layer: an object layer with its objects, a group with nested layers, or another kind kept as is.</summary>
public sealed class TiledLayer
{
    internal TiledLayer(TiledMap map, TiledLayer? parent, JsonObject json)
    {
        Map = map;
        Parent = parent;
        Json = json;
    }

    public TiledMap Map { get; }

    /// <summary>The group layer this one is nested in, or null at the top.</summary>
    public TiledLayer? Parent { get; }

    public JsonObject Json { get; }
    public int Id { get; internal set; }
    public string Name { get; internal set; } = "";

    /// <summary>"objectgroup", "group", "tilelayer" or "imagelayer".</summary>
    public string Type { get; internal set; } = "";

    public bool Visible { get; internal set; } = true;
    public float OffsetX { get; internal set; }
    public float OffsetY { get; internal set; }
    public List<TiledObject> Objects { get; } = [];
    public List<TiledLayer> Layers { get; } = [];
    public TiledProperties Properties { get; internal set; } = null!;

    public bool IsObjectLayer => Type == "objectgroup";
    public bool IsGroup => Type == "group";

    /// <summary>Visible itself and in every enclosing group.</summary>
    public bool VisibleInHierarchy => Visible && (Parent == null || Parent.VisibleInHierarchy);

    /// <summary>The layer's offset added to those of its groups, in world units.</summary>
    public Vector2 WorldOffset
    {
        get
        {
            var own = Map.ToWorldOffset(OffsetX, OffsetY);
            return Parent == null ? own : Parent.WorldOffset + own;
        }
    }

    public override string ToString() => $"layer '{Name}'";
}
