namespace Lanelight.Game.Track;

/// <summary>Joins the run-time circuit code to the authoring tool's code; it carries nothing.</summary>
public sealed class EditorProps
{
}
