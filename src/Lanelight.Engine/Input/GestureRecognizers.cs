namespace Lanelight.Engine;

/// <summary>
/// The world's gesture host: every pointer event the input delivers is handed to each registered recognizer, in the
/// order they were added. Recognizers belong to the world, not to a scene, so they survive scene loads.
/// </summary>
public sealed class GestureRecognizers : IPointerListener
{
    private readonly List<GestureRecognizer> _recognizers = [];
    private readonly InputState _input;

    internal GestureRecognizers(InputState input)
    {
        _input = input;
        input.AddPointerListener(this);
    }

    public int Count => _recognizers.Count;

    public IReadOnlyList<GestureRecognizer> All => _recognizers;

    public void Add(GestureRecognizer recognizer)
    {
        ArgumentNullException.ThrowIfNull(recognizer);
        if (!_recognizers.Contains(recognizer)) _recognizers.Add(recognizer);
    }

    public bool Remove(GestureRecognizer recognizer)
    {
        if (!_recognizers.Remove(recognizer)) return false;
        recognizer.Reset();
        return true;
    }

    public bool Contains(GestureRecognizer recognizer) => _recognizers.Contains(recognizer);

    public void OnPointerEvent(in PointerEvent e)
    {
        var size = _input.ScreenSize;
        for (int i = 0; i < _recognizers.Count; i++) _recognizers[i].HandlePointerEvent(e, size);
    }
}
