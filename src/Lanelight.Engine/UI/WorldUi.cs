namespace Lanelight.Engine;

public sealed partial class World
{
    private UiSystem? _ui;

    /// <summary>The world's UI: canvases, the event system, hit tests and the draw list; made on first use.</summary>
    public UiSystem Ui => _ui ??= new UiSystem();
}
