namespace Lanelight.Game.Track;

/// <summary>The plane a path lives in. Circuits use <see cref="xy"/>.</summary>
public enum PathSpace
{
    xyz = 0,
    xy = 1,
    xz = 2,
}
