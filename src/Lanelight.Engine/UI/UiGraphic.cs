namespace Lanelight.Engine;

/// <summary>
/// Something a canvas draws: an image or a text. Its drawn colour is <see cref="Color"/> times <see cref="Tint"/>
/// (the cross-fade colour buttons animate), with the alpha of the groups above it. A graphic that is a
/// <see cref="RaycastTarget"/> catches pointer presses over its rectangle.
/// </summary>
public abstract class UiGraphic : Component
{
    private Color _tintFrom = Color.White;
    private Color _tintTo = Color.White;
    private float _fadeStart;
    private float _fadeDuration;
    private bool _fadeOnRealTime = true;

    public Color Color { get; set; } = Color.White;

    /// <summary>Catches pointer presses over its rectangle (images do by default, texts do not).</summary>
    public bool RaycastTarget { get; set; }

    public UiRect Rect => UiRect.Ensure(GameObject);

    /// <summary>The cross-fade colour at this moment of the fade's clock.</summary>
    public Color Tint
    {
        get
        {
            if (_fadeDuration <= 0f) return _tintTo;
            float t = (FadeClock(_fadeOnRealTime) - _fadeStart) / _fadeDuration;
            return t >= 1f ? _tintTo : Color.Lerp(_tintFrom, _tintTo, t);
        }
    }

    /// <summary>The colour to draw with: <see cref="Color"/> × <see cref="Tint"/>, alpha times the groups' alpha.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color * Tint;
            return c with { A = c.A * UiGroup.EffectiveAlpha(GameObject) };
        }
    }

    /// <summary>
    /// Moves <see cref="Tint"/> from where it stands to <paramref name="target"/> over <paramref name="duration"/>
    /// seconds of real time (or of game time when <paramref name="ignoreTimeScale"/> is false); 0 s sets it at once.
    /// Without <paramref name="useAlpha"/> the tint keeps its alpha.
    /// </summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var from = GameObject == null ? _tintTo : Tint;
        if (!useAlpha) target = target with { A = from.A };
        _tintFrom = from;
        _tintTo = target;
        _fadeOnRealTime = ignoreTimeScale;
        _fadeDuration = duration > 0f ? duration : 0f;
        _fadeStart = FadeClock(ignoreTimeScale);
    }

    /// <summary>The cross-fade's target colour.</summary>
    public Color TintTarget => _tintTo;

    private float FadeClock(bool realTime) => GameObject == null ? 0f : realTime ? Time.UnscaledTime : Time.Time;

    protected internal override void Awake() => UiRect.Ensure(GameObject);
}
