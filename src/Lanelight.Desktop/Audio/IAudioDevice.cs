namespace Lanelight.Desktop.Audio;

/// <summary>Where the game's sound goes: the machine's audio device, or nowhere.</summary>
internal interface IAudioDevice : IDisposable
{
    /// <summary>Opens the device; false with the reason when the machine has none.</summary>
    bool TryOpen(out string problem);

    /// <summary>Keeps an effect, given as the bytes of a WAV file.</summary>
    void LoadEffect(SoundEffect effect, byte[] wav);

    void PlayEffect(SoundEffect effect, float volume);

    /// <summary>Starts the music stream: mono 16-bit blocks of <paramref name="blockFrames"/> samples.</summary>
    void StartMusic(int sampleRate, int blockFrames);

    /// <summary>The stream has room for another block.</summary>
    bool MusicWantsBlock();

    void PushMusic(short[] block);
}
