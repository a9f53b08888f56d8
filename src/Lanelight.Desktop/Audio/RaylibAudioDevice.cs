using Raylib_cs;

namespace Lanelight.Desktop.Audio;

/// <summary>
/// The machine's audio through raylib. Each effect has a few voices, so quick repeats (a row of coins) overlap
/// instead of cutting each other off. The music is one stream the game fills block by block.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice
{
    private const int VoicesPerEffect = 4;

    private readonly Dictionary<SoundEffect, Sound[]> _effects = [];
    private readonly Dictionary<SoundEffect, int> _nextVoice = [];
    private AudioStream _music;
    private bool _musicStarted;
    private bool _open;

    public bool TryOpen(out string problem)
    {
        // The game's log says whether there is sound; the libraries' own warnings about a missing device are kept quiet.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        AlsaErrors.Quietly(Raylib.InitAudioDevice);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            problem = "the audio library found no device to play on";
            return false;
        }
        _open = true;
        problem = "";
        return true;
    }

    public void LoadEffect(SoundEffect effect, byte[] wav)
    {
        if (!_open) return;
        var wave = Raylib.LoadWaveFromMemory(".wav", wav);
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        var voices = new Sound[VoicesPerEffect];
        voices[0] = sound;
        for (int i = 1; i < voices.Length; i++) voices[i] = Raylib.LoadSoundAlias(sound);
        _effects[effect] = voices;
        _nextVoice[effect] = 0;
    }

    public void PlayEffect(SoundEffect effect, float volume)
    {
        if (!_open || !_effects.TryGetValue(effect, out var voices)) return;
        int voice = _nextVoice[effect];
        _nextVoice[effect] = (voice + 1) % voices.Length;
        Raylib.SetSoundVolume(voices[voice], volume);
        Raylib.PlaySound(voices[voice]);
    }

    public void StartMusic(int sampleRate, int blockFrames)
    {
        if (!_open || _musicStarted) return;
        Raylib.SetAudioStreamBufferSizeDefault(blockFrames);
        _music = Raylib.LoadAudioStream((uint)sampleRate, 16, 1);
        Raylib.PlayAudioStream(_music);
        _musicStarted = true;
    }

    public bool MusicWantsBlock() => _musicStarted && Raylib.IsAudioStreamProcessed(_music);

    public unsafe void PushMusic(short[] block)
    {
        if (!_musicStarted) return;
        fixed (short* samples = block) Raylib.UpdateAudioStream(_music, samples, block.Length);
    }

    public void Dispose()
    {
        if (!_open) return;
        if (_musicStarted) Raylib.UnloadAudioStream(_music);
        foreach (var voices in _effects.Values)
        {
            for (int i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        _effects.Clear();
        Raylib.CloseAudioDevice();
        _open = false;
        _musicStarted = false;
    }
}
