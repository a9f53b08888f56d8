namespace Lanelight.Desktop.Audio;

/// <summary>
/// Plays the two music loops side by side and fades from one to the other: both keep their place while silent, so a
/// fade back picks the loop up where it stands. Gains move at a steady rate sample by sample, so a fade never clicks.
/// Fills blocks of 16-bit samples and allocates nothing while it plays.
/// </summary>
internal sealed class MusicMixer
{
    private readonly float[] _menu;
    private readonly float[] _run;
    private int _menuAt;
    private int _runAt;
    private float _menuGain;
    private float _runGain;
    private float _step;

    public MusicMixer(float[] menu, float[] run, float fadeSeconds, int sampleRate)
    {
        if (menu.Length == 0 || run.Length == 0) throw new ArgumentException("A music loop has no samples.");
        _menu = menu;
        _run = run;
        _step = 1f / MathF.Max(fadeSeconds * sampleRate, 1f);
    }

    /// <summary>The loop being faded in (or playing); null fades both out.</summary>
    public MusicLoop? Target { get; private set; }

    public float MenuGain => _menuGain;
    public float RunGain => _runGain;

    public void FadeTo(MusicLoop? loop) => Target = loop;

    /// <summary>Fills the block with the mix at this overall volume (0..1).</summary>
    public void Fill(short[] block, float volume)
    {
        float menuTarget = Target == MusicLoop.Menu ? 1f : 0f;
        float runTarget = Target == MusicLoop.Run ? 1f : 0f;
        for (int i = 0; i < block.Length; i++)
        {
            _menuGain = Toward(_menuGain, menuTarget, _step);
            _runGain = Toward(_runGain, runTarget, _step);
            float v = _menu[_menuAt] * _menuGain + _run[_runAt] * _runGain;
            if (++_menuAt == _menu.Length) _menuAt = 0;
            if (++_runAt == _run.Length) _runAt = 0;
            block[i] = WaveFile.ToPcm(v * volume);
        }
    }

    private static float Toward(float value, float target, float step) =>
        value < target ? MathF.Min(value + step, target) : MathF.Max(value - step, target);
}
