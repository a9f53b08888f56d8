using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Effects;
using Lanelight.Game.Player;
using Lanelight.Game.Settings;

namespace Lanelight.Desktop.Audio;

/// <summary>
/// The game's sound: effects for what happens in a run, heard from the bus (a coin, a gem, a magnet, the shield on
/// and off, a boost, a hit, a death, a continue, a move that had nowhere to go) or heard from the avatar (a move to
/// another circuit, a hit the shield took, a periodic speed-up, the beats of the count-in), and a music loop for the menu and one for the run, faded across when the track
/// changes between them. Loudness follows the player's settings at every frame. Without an audio device it says so
/// once and stays silent; the game runs the same. Effects are kept for game runs: the main menu's demo is quiet.
/// </summary>
internal sealed class GameAudio : Component
{
    public const float MusicFadeSeconds = 1.5f;
    public const int MusicBlockFrames = 4096;

    /// <summary>The device to play on; the machine's unless a test gives another before the component wakes.</summary>
    public IAudioDevice? device;

    private readonly short[] _block = new short[MusicBlockFrames];
    private EventManager? _bus;
    private PreferencesService? _settings;
    private MusicMixer? _mixer;
    private bool _silent = true;
    private bool _inRun;
    private bool _inputThisFrame;
    private int _circuitBefore;
    private PlayerController? _player;
    private PlayerSpeedController? _speed;
    private readonly Action _shieldSaved;
    private readonly Action _spedUp;
    private readonly Action<int> _countInBeat;
    private CountInDisplay? _countIn;
    private readonly List<(GameEvent Event, Action Handler)> _handlers = [];
    private Action<EventArg>? _trackReady;
    private Action<EventArg>? _input;
    private Action<EventArg>? _hit;

    /// <summary>No device: nothing is played.</summary>
    public bool IsSilent => _silent;

    /// <summary>Effects asked for so far (played or, when silent, dropped), for tests and diagnostics.</summary>
    public int EffectsRequested { get; private set; }

    public SoundEffect? LastEffect { get; private set; }

    public MusicMixer? Mixer => _mixer;

    public GameAudio()
    {
        _shieldSaved = () => { if (_inRun) Play(SoundEffect.ShieldSave); };
        _spedUp = () => { if (_inRun) Play(SoundEffect.SpeedUp); };
        _countInBeat = beat => { if (_inRun) Play(beat > 0 ? SoundEffect.CountBeat : SoundEffect.CountGo); };
    }

    protected override void Awake()
    {
        var services = ServiceLocator.Current;
        _bus = services?.IsRegistered<EventManager>() == true ? services.Get<EventManager>() : null;
        _settings = services?.IsRegistered<PreferencesService>() == true ? services.Get<PreferencesService>() : null;

        device ??= new RaylibAudioDevice();
        if (!device.TryOpen(out string problem))
        {
            Log.Info($"No audio device ({problem}); the game runs silent");
            device.Dispose();
            device = null;
        }
        else
        {
            foreach (var effect in Enum.GetValues<SoundEffect>()) device.LoadEffect(effect, WaveFile.FromSamples(Synth.Effect(effect), Synth.SampleRate));
            device.StartMusic(Synth.SampleRate, MusicBlockFrames);
            _silent = false;
        }
        // Made without a device too: its target tells what would be playing.
        _mixer = new MusicMixer(Synth.Music(MusicLoop.Menu), Synth.Music(MusicLoop.Run), MusicFadeSeconds, Synth.SampleRate);

        On(GameEvent.COIN_COLLECTED, SoundEffect.Coin);
        On(GameEvent.GEM_COLLECTED, SoundEffect.Gem);
        On(GameEvent.ACTIVATE_MAGNET, SoundEffect.Magnet);
        On(GameEvent.SHIELD_ACTIVATED, SoundEffect.ShieldOn);
        On(GameEvent.SHIELD_DISACTIVATED, SoundEffect.ShieldOff);
        On(GameEvent.BOOST, SoundEffect.Boost);
        On(GameEvent.PLAYER_DEAD, SoundEffect.Death);
        On(GameEvent.RESPAWN, SoundEffect.Continue);
        On(GameEvent.MOVE_REFUSED, SoundEffect.RefusedMove);
        _handlers.Add((GameEvent.START_MAIN_MENU, () =>
        {
            _inRun = false;
            _mixer.FadeTo(MusicLoop.Menu);
        }));
        _trackReady = isDemo =>
        {
            _inRun = !isDemo.Bool;
            _mixer.FadeTo(_inRun ? MusicLoop.Run : MusicLoop.Menu);
        };
        _input = _ => _inputThisFrame = true;
        // The hit carries the avatar that was hit, so it is heard with a one-argument listener.
        _hit = _ => { if (_inRun) Play(SoundEffect.Hit); };
    }

    private void On(GameEvent gameEvent, SoundEffect effect) => _handlers.Add((gameEvent, () => { if (_inRun) Play(effect); }));

    protected override void OnEnable()
    {
        if (_bus == null) return;
        foreach (var (e, handler) in _handlers) _bus.StartListening(e, handler);
        _bus.StartListening(GameEvent.LEVEL_POST_INIT_READY, _trackReady!);
        _bus.StartListening(GameEvent.IN_GAME_INPUT, _input!);
        _bus.StartListening(GameEvent.PLAYER_WAS_HIT, _hit!);
    }

    protected override void OnDisable()
    {
        if (_bus == null) return;
        foreach (var (e, handler) in _handlers) _bus.StopListening(e, handler);
        _bus.StopListening(GameEvent.LEVEL_POST_INIT_READY, _trackReady!);
        _bus.StopListening(GameEvent.IN_GAME_INPUT, _input!);
        _bus.StopListening(GameEvent.PLAYER_WAS_HIT, _hit!);
        WatchAvatar(null);
    }

    protected override void OnDestroy() => Shutdown();

    /// <summary>Stops every sound and lets go of the device (the window is about to close).</summary>
    public void Shutdown()
    {
        device?.Dispose();
        device = null;
    }

    public void Play(SoundEffect effect)
    {
        EffectsRequested++;
        LastEffect = effect;
        float gain = _settings?.Current.EffectsGain ?? 1f;
        if (device != null && gain > 0f) device.PlayEffect(effect, gain);
    }

    /// <summary>After the frame's moves: a move the player asked for that changed the circuit.</summary>
    protected override void LateUpdate()
    {
        WatchMoves();
        FeedMusic();
    }

    private void WatchMoves()
    {
        if (_player == null || _player.IsDestroyed)
        {
            var services = ServiceLocator.Current;
            WatchAvatar(services?.IsRegistered<PlayerController>() == true ? services.Get<PlayerController>() : null);
        }
        int circuit = _player?.PlayerInstance?.GetCurrentCircuitGOId() ?? 0;
        if (_inputThisFrame && _inRun && circuit != _circuitBefore) Play(SoundEffect.Switch);
        _inputThisFrame = false;
        _circuitBefore = circuit;
    }

    /// <summary>Listens to the avatar's own moments (a shield save, a speed-up), which the bus does not carry.</summary>
    private void WatchAvatar(PlayerController? player)
    {
        if (player == _player) return;
        if (_player != null) _player.HitAbsorbed -= _shieldSaved;
        if (_speed != null) _speed.SpedUp -= _spedUp;
        if (_countIn != null) _countIn.Beat -= _countInBeat;
        _player = player;
        _speed = player?.GetComponent<PlayerSpeedController>();
        _countIn = player?.GetComponent<CountInDisplay>();
        if (_player != null) _player.HitAbsorbed += _shieldSaved;
        if (_speed != null) _speed.SpedUp += _spedUp;
        if (_countIn != null) _countIn.Beat += _countInBeat;
    }

    private void FeedMusic()
    {
        if (_mixer == null) return;
        float volume = _settings?.Current.MusicGain ?? 1f;
        if (device == null) return;
        // A few blocks at most per frame: a long stall does not make the music race to catch up.
        for (int i = 0; i < 4 && device.MusicWantsBlock(); i++)
        {
            _mixer.Fill(_block, volume);
            device.PushMusic(_block);
        }
    }
}
