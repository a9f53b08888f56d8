namespace Lanelight.Engine;

public sealed partial class World
{
    private Gamepad? _gamepad;
    private InputBindings? _bindings;

    /// <summary>The world's gamepad, made on first use; the host reports the pad into it before each frame.</summary>
    public Gamepad Gamepad => _gamepad ??= new Gamepad(Time) { Owner = this };

    private IInputPlayback? _playback;
    private bool _applyingPlayback;

    /// <summary>Hears what the host tells the world, frame by frame; null records nothing.</summary>
    public IInputRecorder? InputRecorder { get; set; }

    /// <summary>
    /// Recorded input played in place of the host's; null gives the host back the controls. Setting one lets go of
    /// every key, so nothing the player held carries into what is played.
    /// </summary>
    public IInputPlayback? InputPlayback
    {
        get => _playback;
        set
        {
            if (value != null && _playback == null) Input.Release();
            _playback = value;
        }
    }

    /// <summary>What the host reports counts: no recorded input is playing, or it is the recording speaking.</summary>
    internal bool TakesHostInput => _playback == null || _applyingPlayback;

    internal void RecordInput(in InputTapeEntry entry)
    {
        if (InputRecorder == null || _applyingPlayback) return;
        InputRecorder.Record(entry with { Frame = Time.FrameCount + 1 });
    }

    /// <summary>The frame's time: the recording's while one plays, else the host's; and the frame's recorded input.</summary>
    private float BeginFrameInput(float hostDeltaTime)
    {
        int frame = Time.FrameCount + 1;
        float deltaTime = hostDeltaTime;
        if (_playback != null)
        {
            _applyingPlayback = true;
            try
            {
                deltaTime = _playback.BeginFrame(this, frame, hostDeltaTime);
            }
            finally
            {
                _applyingPlayback = false;
            }
        }
        else
        {
            InputRecorder?.FrameStepped(frame, deltaTime);
        }
        return deltaTime;
    }

    /// <summary>
    /// The world's key bindings and the actions its keys and pad say this frame; made on first use with the engine's
    /// menu actions, until the game puts its own set in (<see cref="InputBindings.Use"/>).
    /// </summary>
    public InputBindings Bindings => _bindings ??= new InputBindings(InputActionSet.Ui, Input, Gamepad);
}
