namespace Lanelight.Engine;

public sealed partial class World
{
    private GestureRecognizers? _gestures;

    /// <summary>The world's gesture host, made on first use; add recognizers to it to have them fed with pointer events.</summary>
    public GestureRecognizers Gestures => _gestures ??= new GestureRecognizers(Input);
}
