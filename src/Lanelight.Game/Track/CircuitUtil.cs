namespace Lanelight.Game.Track;

public static class CircuitUtil
{
    /// <summary>True when the two values differ by at most <paramref name="threshold"/>.</summary>
    public static bool Approximately(float a, float b, float threshold) => MathF.Abs(a - b) <= threshold;
}
