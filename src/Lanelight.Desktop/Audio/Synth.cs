namespace Lanelight.Desktop.Audio;

/// <summary>
/// The game's sounds, made in code: short effects from a few oscillators with falling envelopes, and two music loops
/// (a slow chord pad for the menu, a quicker arpeggio with a beat for the run) whose notes all end inside the loop, so
/// the loops join without a click. Mono samples in -1..1 at <see cref="SampleRate"/>.
/// </summary>
internal static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>Both loops last this long: 8 bars of the menu's 60 beats a minute, 4 bars of the run's 120.</summary>
    public const float LoopSeconds = 8f;

    private const float TwoPi = MathF.PI * 2f;

    public static float[] Effect(SoundEffect effect) => effect switch
    {
        SoundEffect.Switch => Sweep(0.08f, 600f, 1200f, Wave.Sine, 0.5f),
        SoundEffect.RefusedMove => Sweep(0.12f, 120f, 90f, Wave.Square, 0.3f),
        SoundEffect.Coin => Notes(0.5f, Wave.Triangle, (987.8f, 0.06f), (1318.5f, 0.2f)),
        SoundEffect.Gem => Notes(0.45f, Wave.Sine, (1046.5f, 0.05f), (1318.5f, 0.05f), (1568f, 0.05f), (2093f, 0.25f)),
        SoundEffect.Magnet => Tremolo(Sweep(0.4f, 200f, 800f, Wave.Sine, 0.45f), 18f),
        SoundEffect.ShieldOn => Chord(Sweep(0.3f, 330f, 660f, Wave.Triangle, 0.35f), Sweep(0.3f, 495f, 990f, Wave.Sine, 0.25f)),
        SoundEffect.ShieldOff => Chord(Sweep(0.3f, 660f, 330f, Wave.Triangle, 0.35f), Sweep(0.3f, 990f, 495f, Wave.Sine, 0.25f)),
        SoundEffect.Boost => Chord(Sweep(0.6f, 150f, 900f, Wave.Saw, 0.3f), Noise(0.6f, 0.12f, 7)),
        SoundEffect.Hit => Chord(Noise(0.25f, 0.45f, 11), Sweep(0.25f, 90f, 50f, Wave.Sine, 0.6f)),
        SoundEffect.Death => Sweep(0.9f, 440f, 55f, Wave.Square, 0.3f),
        SoundEffect.Continue => Notes(0.45f, Wave.Triangle, (523.3f, 0.08f), (659.3f, 0.08f), (784f, 0.08f), (1046.5f, 0.3f)),
        // The ring breaking: a bright hiss over a chime falling away, light beside the thud of a crash.
        SoundEffect.ShieldSave => Chord(Noise(0.3f, 0.2f, 5), Notes(0.35f, Wave.Triangle, (1568f, 0.06f), (1175f, 0.06f), (1568f, 0.2f))),
        // A quick rise with its octave: the track is faster now.
        SoundEffect.SpeedUp => Chord(Sweep(0.3f, 400f, 1200f, Wave.Sine, 0.35f), Sweep(0.3f, 800f, 2400f, Wave.Triangle, 0.12f)),
        // The count-in after coming back: a short tick for 3, 2 and 1, a brighter note an octave up for GO.
        SoundEffect.CountBeat => Notes(0.4f, Wave.Sine, (880f, 0.09f)),
        SoundEffect.CountGo => Chord(Notes(0.4f, Wave.Sine, (1760f, 0.22f)), Notes(0.15f, Wave.Triangle, (880f, 0.22f))),
        _ => [],
    };

    public static float[] Music(MusicLoop loop) => loop == MusicLoop.Menu ? MenuLoop() : RunLoop();

    private enum Wave { Sine, Triangle, Square, Saw }

    private static float Oscillator(Wave wave, float phase)
    {
        float t = phase - MathF.Floor(phase);
        return wave switch
        {
            Wave.Sine => MathF.Sin(TwoPi * t),
            Wave.Triangle => 4f * MathF.Abs(t - 0.5f) - 1f,
            Wave.Square => t < 0.5f ? 1f : -1f,
            _ => 2f * t - 1f,
        };
    }

    /// <summary>A quick attack and a fall to silence at <paramref name="length"/> seconds.</summary>
    private static float Envelope(float time, float length)
    {
        const float attack = 0.005f;
        if (time < attack) return time / attack;
        float left = 1f - (time - attack) / MathF.Max(length - attack, 1e-4f);
        return left <= 0f ? 0f : left * left;
    }

    /// <summary>A tone gliding from one pitch to another.</summary>
    private static float[] Sweep(float seconds, float fromHz, float toHz, Wave wave, float volume)
    {
        int n = (int)(seconds * SampleRate);
        var samples = new float[n];
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float hz = fromHz + (toHz - fromHz) * (t / seconds);
            phase += hz / SampleRate;
            samples[i] = Oscillator(wave, phase) * Envelope(t, seconds) * volume;
        }
        return samples;
    }

    /// <summary>Notes one after another, each with its own envelope.</summary>
    private static float[] Notes(float volume, Wave wave, params (float Hz, float Seconds)[] notes)
    {
        int total = 0;
        foreach (var note in notes) total += (int)(note.Seconds * SampleRate);
        var samples = new float[total];
        int at = 0;
        foreach (var (hz, seconds) in notes)
        {
            int n = (int)(seconds * SampleRate);
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)SampleRate;
                samples[at + i] = Oscillator(wave, hz * t) * Envelope(t, seconds) * volume;
            }
            at += n;
        }
        return samples;
    }

    /// <summary>White noise with a falling envelope, the same every time (a fixed seed).</summary>
    private static float[] Noise(float seconds, float volume, int seed)
    {
        int n = (int)(seconds * SampleRate);
        var samples = new float[n];
        var random = new Random(seed);
        float smooth = 0f;
        for (int i = 0; i < n; i++)
        {
            // A one-pole low-pass takes the hiss off.
            smooth += 0.35f * ((float)(random.NextDouble() * 2.0 - 1.0) - smooth);
            samples[i] = smooth * Envelope(i / (float)SampleRate, seconds) * volume;
        }
        return samples;
    }

    private static float[] Tremolo(float[] samples, float hz)
    {
        for (int i = 0; i < samples.Length; i++)
            samples[i] *= 0.65f + 0.35f * MathF.Sin(TwoPi * hz * i / SampleRate);
        return samples;
    }

    /// <summary>Sounds played together (the result is as long as the longest).</summary>
    private static float[] Chord(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n = Math.Max(n, p.Length);
        var mixed = new float[n];
        foreach (var p in parts)
            for (int i = 0; i < p.Length; i++) mixed[i] += p[i];
        return mixed;
    }

    private static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>Four chords of two seconds (A minor, F, C, G), soft triangles with a slow swell.</summary>
    private static float[] MenuLoop()
    {
        int[][] chords =
        [
            [-12, -9, -5, 0],  // A minor
            [-16, -12, -9, -4], // F
            [-9, -5, -2, 3],   // C
            [-14, -10, -7, -2], // G
        ];
        int n = (int)(LoopSeconds * SampleRate);
        var samples = new float[n];
        int perChord = n / chords.Length;
        for (int c = 0; c < chords.Length; c++)
        {
            for (int i = 0; i < perChord; i++)
            {
                float t = i / (float)SampleRate;
                float length = perChord / (float)SampleRate;
                // Swell in and out over the chord, silent at both ends so the chords (and the loop) join softly.
                float swell = MathF.Sin(MathF.PI * t / length);
                float v = 0f;
                foreach (int note in chords[c]) v += Oscillator(Wave.Triangle, Note(note) * t) + 0.3f * Oscillator(Wave.Sine, Note(note) * 2f * t);
                samples[c * perChord + i] = v * swell * 0.07f;
            }
        }
        return samples;
    }

    /// <summary>An eighth-note arpeggio over a bass line at 120 beats a minute, with a kick on each beat and a closed hat between.</summary>
    private static float[] RunLoop()
    {
        int n = (int)(LoopSeconds * SampleRate);
        var samples = new float[n];
        int[] roots = [-24, -28, -21, -26]; // A, F, C, G, one bar each
        int[] arpeggio = [0, 7, 12, 15, 12, 7, 3, 7];
        const float beat = 0.5f;
        var random = new Random(3);
        int perEighth = (int)(beat / 2f * SampleRate);
        int eighths = n / perEighth;
        for (int e = 0; e < eighths; e++)
        {
            int bar = e / 8 % roots.Length;
            float hz = Note(roots[bar] + 24 + arpeggio[e % 8]);
            float bassHz = Note(roots[bar]);
            float eighthSeconds = perEighth / (float)SampleRate;
            for (int i = 0; i < perEighth; i++)
            {
                float t = i / (float)SampleRate;
                float v = Oscillator(Wave.Square, hz * t) * Envelope(t, eighthSeconds) * 0.05f;
                v += Oscillator(Wave.Saw, bassHz * t) * Envelope(t, eighthSeconds) * 0.07f;
                if (e % 2 == 0)
                {
                    // The kick: a tone falling from 150 to 50 Hz over 0.15 s (its phase is the integral of that pitch).
                    if (t < 0.15f) v += MathF.Sin(TwoPi * (150f * t - 333.3f * t * t)) * (1f - t / 0.15f) * 0.3f;
                }
                else if (t < 0.04f)
                {
                    v += (float)(random.NextDouble() * 2.0 - 1.0) * (1f - t / 0.04f) * 0.05f;
                }
                samples[e * perEighth + i] = v;
            }
        }
        return samples;
    }
}
