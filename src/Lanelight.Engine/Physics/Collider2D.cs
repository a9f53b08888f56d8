namespace Lanelight.Engine;

/// <summary>Base of every 2D collider.</summary>
public abstract class Collider2D : Component
{
    public bool IsTrigger { get; set; }
}
