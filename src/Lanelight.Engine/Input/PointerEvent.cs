using System.Numerics;

namespace Lanelight.Engine;

public enum PointerPhase { Down, Move, Up }

/// <summary>
/// A mouse or touch event in screen pixels (origin top left), stamped with the real time it happened.
/// The mouse is pointer 0; touches use their own ids.
/// </summary>
public readonly record struct PointerEvent(int PointerId, PointerPhase Phase, Vector2 Position, float Time);
