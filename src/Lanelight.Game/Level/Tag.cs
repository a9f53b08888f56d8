using Lanelight.Engine;

namespace Lanelight.Game.Level;

/// <summary>The tags of collectable objects: a collectable's tag says what it is.</summary>
public static class Tag
{
    public const string COIN = "Coin";
    public const string GEM = "Gem";
    public const string MAGNET = "Magnet";
    public const string MULTIPLIER = "Multiplier";
    public const string BOOST = "Boost";
    public const string SHIELD = "Shield";
    public const string SURPRISE = "Surprise";

    public static bool IsCollectable(GameObject? gameObject)
    {
        if (gameObject == null) return false;
        string tag = gameObject.Tag;
        return tag is COIN or GEM or MAGNET or MULTIPLIER or BOOST or SHIELD or SURPRISE;
    }

    /// <summary>
    /// The collectable a collider belongs to: its own object, or the object of the body it moves with (a
    /// collectable may keep its collider on a child); null when it is no collectable.
    /// </summary>
    public static GameObject? CollectableObjectOf(Collider2D collider)
    {
        var own = collider.GameObject;
        if (IsCollectable(own)) return own;
        var body = collider.AttachedRigidbody;
        return body != null && IsCollectable(body.GameObject) ? body.GameObject : null;
    }
}
