using Numbrise.Engine;

namespace Numbrise.Game.Core;

/// <summary>
/// Makes the game's sounds at start-up: soft sine and triangle blips with short envelopes, and a calm
/// chord loop for the background. Pure arithmetic (noise from a fixed-seed generator), so every run
/// and every machine gets the same samples.
/// </summary>
public static class SoundsSynth
{
    public const int SampleRate = 22050;
    public const string MusicName = "bgmCalm";

    // Peaks as a fraction of full scale: effects sit well below clipping, the music lower still.
    public const float EffectPeak = 0.32f;
    public const float MusicPeak = 0.2f;

    private static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> Cached = new(() => Build(musicAside: true));

    /// <summary>Every clip by name: the effect field names of <see cref="SoundsManager"/> and <see cref="MusicName"/>.</summary>
    public static IReadOnlyDictionary<string, AudioClip> Clips => Cached.Value;

    public static AudioClip Music => Clips[MusicName];

    /// <summary>Fills every effect field of the catalogue.</summary>
    public static void Assign(SoundsManager sounds)
    {
        var c = Clips;
        sounds.sfxClick = c["sfxClick"];
        sounds.sfxShoot = c["sfxShoot"];
        sounds.sfxMerge = c["sfxMerge"];
        sounds.sfxRevive = c["sfxRevive"];
        sounds.sfxWin = c["sfxWin"];
        sounds.sfxSmoke = c["sfxSmoke"];
        sounds.sfxUnlock = c["sfxUnlock"];
        sounds.sfxGetFree = c["sfxGetFree"];
        sounds.sfxCoin = c["sfxCoin"];
        sounds.sfxUnblock = c["sfxUnblock"];
        sounds.sfxBomb = c["sfxBomb"];
        sounds.sfxFrozen = c["sfxFrozen"];
        sounds.sfxFast = c["sfxFast"];
        sounds.sfxLeaf = c["sfxLeaf"];
        sounds.sfxQuest = c["sfxQuest"];
        sounds.sfxGetMagic = c["sfxGetMagic"];
        sounds.sfxMagic = c["sfxMagic"];
        sounds.sfxBlast = c["sfxBlast"];
        sounds.sfxPush = c["sfxPush"];
        sounds.sfxCombo = c["sfxCombo"];
        var chain = new AudioClip[MergeSteps.Length];
        for (var i = 0; i < chain.Length; i++) chain[i] = c[MergeStepName(i + 1)];
        sounds.sfxMergeChain = chain;
    }

    // Semitones above the first merge for each further merge of a chain: up a major pentatonic
    // scale, so a long chain climbs without ever sounding out of tune.
    private static readonly int[] MergeSteps = { 2, 4, 7, 9, 12, 14, 16 };

    /// <summary>The name of the merge clip of a step of a chain ("sfxMerge+1" for the second merge).</summary>
    public static string MergeStepName(int step) => "sfxMerge+" + step.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Synthesizes every clip afresh (the cached set is <see cref="Clips"/>).</summary>
    /// <param name="musicAside">make the music on a worker thread: it is the bulk of the work, and the
    /// game need not wait for it to start (the first moments are silent instead)</param>
    public static IReadOnlyDictionary<string, AudioClip> Build(bool musicAside = false)
    {
        var d = new Dictionary<string, AudioClip>();
        void Add(string name, float[] mix, float peak) => d[name] = new AudioClip(name, ToPcm(mix, peak), SampleRate);

        Add("sfxClick", Click(), EffectPeak * 0.7f);
        Add("sfxShoot", Shoot(), EffectPeak);
        Add("sfxMerge", Merge(1f), EffectPeak * 0.9f);
        for (var i = 0; i < MergeSteps.Length; i++)
            Add(MergeStepName(i + 1), Merge(MathF.Pow(2f, MergeSteps[i] / 12f)), EffectPeak * 0.9f);
        Add("sfxRevive", Arpeggio(new[] { C5, E5, G5, C6 }, 0.09f, 0.7f, Wave.Triangle, 0.22f), EffectPeak * 0.85f);
        Add("sfxWin", Fanfare(), EffectPeak * 0.9f);
        Add("sfxSmoke", Smoke(), EffectPeak * 0.5f);
        Add("sfxUnlock", Bells(new[] { G5, D6 }, 0.12f, 0.8f), EffectPeak * 0.8f);
        Add("sfxGetFree", Arpeggio(new[] { E6, G6, B6 }, 0.06f, 0.5f, Wave.Sine, 0.12f), EffectPeak * 0.7f);
        Add("sfxCoin", Bells(new[] { B5, E6 }, 0.07f, 0.5f), EffectPeak * 0.8f);
        Add("sfxUnblock", Arpeggio(new[] { 880f, 1175f }, 0.07f, 0.22f, Wave.Triangle, 0.03f), EffectPeak * 0.7f);
        Add("sfxBomb", Boom(0.65f, 110f, 40f, 0.22f), EffectPeak);
        Add("sfxFrozen", Frost(), EffectPeak * 0.5f);
        Add("sfxFast", Whoosh(), EffectPeak * 0.65f);
        Add("sfxLeaf", Arpeggio(new[] { E5, A5 }, 0.1f, 0.45f, Wave.Triangle, 0.16f), EffectPeak * 0.75f);
        Add("sfxQuest", Arpeggio(new[] { C6, E6, G6 }, 0.07f, 0.5f, Wave.Sine, 0.13f), EffectPeak * 0.7f);
        Add("sfxGetMagic", GetMagic(), EffectPeak * 0.7f);
        Add("sfxMagic", Arpeggio(new[] { G6, E6, C6, A5 }, 0.06f, 0.55f, Wave.Sine, 0.12f), EffectPeak * 0.7f);
        Add("sfxBlast", Boom(0.45f, 170f, 60f, 0.13f), EffectPeak * 0.9f);
        Add("sfxPush", Push(), EffectPeak * 0.85f);
        Add("sfxCombo", Bells(new[] { E6, B6 }, 0.05f, 0.4f), EffectPeak * 0.7f);
        if (musicAside) d[MusicName] = new AudioClip(MusicName, Task.Run(() => ToPcm(CalmLoop(), MusicPeak)), SampleRate, Samples(MusicSeconds));
        else Add(MusicName, CalmLoop(), MusicPeak);
        return d;
    }

    // ---- notes (Hz) ----

    private const float G4 = 392.00f, B4 = 493.88f;
    private const float C5 = 523.25f, E5 = 659.26f, G5 = 783.99f, A5 = 880.00f, B5 = 987.77f;
    private const float C6 = 1046.50f, D6 = 1174.66f, E6 = 1318.51f, G6 = 1567.98f, B6 = 1975.53f;
    private const float C3 = 130.81f, F3 = 174.61f, G3 = 196.00f, A3 = 220.00f, B3 = 246.94f;
    private const float C4 = 261.63f, D4 = 293.66f, E4 = 329.63f;

    private enum Wave { Sine, Triangle }

    // ---- effects ----

    private static float[] Click()
    {
        var b = Buffer(0.07f);
        Tone(b, 0, 0.07f, 1400f, 1100f, Wave.Sine, 1f, 0.002f, 0.015f);
        Tone(b, 0, 0.05f, 2800f, 2200f, Wave.Sine, 0.2f, 0.002f, 0.01f);
        return b;
    }

    // A soft thud: a low sine that falls in pitch, with a breath of filtered noise on top.
    private static float[] Shoot()
    {
        var b = Buffer(0.16f);
        Tone(b, 0, 0.16f, 230f, 85f, Wave.Sine, 1f, 0.003f, 0.05f);
        Noise(b, 0, 0.08f, 0.12f, 0.002f, 0.02f, 0.15f, 0.15f, seed: 7);
        return b;
    }

    // A pop whose pitch rises; the chain's later merges are the same pop transposed up.
    private static float[] Merge(float ratio)
    {
        var b = Buffer(0.18f);
        Tone(b, 0, 0.18f, 420f * ratio, 980f * ratio, Wave.Triangle, 1f, 0.003f, 0.055f);
        Tone(b, 0, 0.14f, 840f * ratio, 1960f * ratio, Wave.Sine, 0.18f, 0.003f, 0.04f);
        return b;
    }

    // A won level: a quick rising run, then a held major chord with a bright shimmer on top. The
    // unlock sound is two bells; the two must never be mistaken for each other.
    private static float[] Fanfare()
    {
        var b = Buffer(1.4f);
        var run = new[] { G4, C5, E5, G5 };
        for (var i = 0; i < run.Length; i++) Tone(b, Samples(i * 0.08f), 0.2f, run[i], run[i], Wave.Triangle, 0.8f, 0.004f, 0.08f);
        var chordAt = Samples(0.34f);
        foreach (var f in new[] { C5, E5, G5, C6 })
            Tone(b, chordAt, 1.06f, f, f, Wave.Triangle, 0.45f, 0.01f, 0.45f, vibratoHz: 5f);
        Tone(b, chordAt, 0.9f, E6, E6, Wave.Sine, 0.2f, 0.01f, 0.25f, tremoloHz: 12f);
        return b;
    }

    private static float[] Smoke()
    {
        var b = Buffer(0.38f);
        Noise(b, 0, 0.38f, 1f, 0.08f, 0.12f, 0.05f, 0.02f, seed: 11);
        return b;
    }

    private static float[] Boom(float length, float from, float to, float tau)
    {
        var b = Buffer(length);
        Tone(b, 0, length, from, to, Wave.Sine, 1f, 0.004f, tau);
        Noise(b, 0, length * 0.8f, 0.35f, 0.003f, tau * 0.7f, 0.08f, 0.02f, seed: 23);
        return b;
    }

    // Icy shimmer: a high cluster with a fast tremolo.
    private static float[] Frost()
    {
        var b = Buffer(0.55f);
        foreach (var f in new[] { 2093f, 2637f, 3136f })
            Tone(b, 0, 0.55f, f, f, Wave.Sine, 0.33f, 0.02f, 0.18f, tremoloHz: 18f);
        return b;
    }

    private static float[] Whoosh()
    {
        var b = Buffer(0.26f);
        Tone(b, 0, 0.26f, 300f, 1400f, Wave.Triangle, 1f, 0.02f, 0.1f);
        Noise(b, 0, 0.26f, 0.25f, 0.03f, 0.08f, 0.1f, 0.3f, seed: 31);
        return b;
    }

    private static float[] GetMagic()
    {
        var b = Buffer(0.65f);
        Tone(b, 0, 0.5f, 500f, 1500f, Wave.Sine, 1f, 0.03f, 0.2f, vibratoHz: 7f);
        var tail = Arpeggio(new[] { E6, G6, B6 }, 0.05f, 0.3f, Wave.Sine, 0.08f);
        MixAt(b, tail, Samples(0.35f), 0.35f);
        return b;
    }

    private static float[] Push()
    {
        var b = Buffer(0.3f);
        Tone(b, 0, 0.3f, 120f, 320f, Wave.Sine, 1f, 0.01f, 0.1f);
        Tone(b, 0, 0.3f, 240f, 640f, Wave.Triangle, 0.25f, 0.01f, 0.08f);
        return b;
    }

    /// <summary>Notes one after another, each ringing on to the end.</summary>
    private static float[] Arpeggio(float[] notes, float step, float length, Wave wave, float tau)
    {
        var b = Buffer(length);
        for (var i = 0; i < notes.Length; i++)
        {
            var start = i * step;
            Tone(b, Samples(start), length - start, notes[i], notes[i], wave, 1f, 0.004f, i == notes.Length - 1 ? tau * 1.6f : tau);
        }
        return b;
    }

    /// <summary>Bell-like notes: a sine with a quieter inharmonic partial.</summary>
    private static float[] Bells(float[] notes, float step, float length)
    {
        var b = Buffer(length);
        for (var i = 0; i < notes.Length; i++)
        {
            var start = Samples(i * step);
            var rest = length - i * step;
            var tau = i == notes.Length - 1 ? 0.2f : 0.08f;
            Tone(b, start, rest, notes[i], notes[i], Wave.Sine, 1f, 0.002f, tau);
            Tone(b, start, rest, notes[i] * 2.76f, notes[i] * 2.76f, Wave.Sine, 0.25f, 0.002f, tau * 0.4f);
        }
        return b;
    }

    // ---- background ----

    /// <summary>
    /// Eight seconds of soft pads over four chords with a slow arpeggio. Everything is mixed around a
    /// ring, so tails that pass the end come back in at the start and the loop has no seam.
    /// </summary>
    private const float ChordSeconds = 2f;
    private const float MusicSeconds = ChordSeconds * 4;

    private static float[] CalmLoop()
    {
        const float chordSeconds = ChordSeconds;
        var chords = new[]
        {
            new[] { C4, E4, G4, B4 },  // Cmaj7
            new[] { A3, C4, E4, G4 },  // Am7
            new[] { F3, A3, C4, E4 },   // Fmaj7
            new[] { G3, B3, D4, E4 },   // G6
        };
        var roots = new[] { C3, A3 / 2f, F3 / 2f, G3 / 2f };
        var ring = new float[Samples(chordSeconds * chords.Length)];
        for (var c = 0; c < chords.Length; c++)
        {
            var start = Samples(c * chordSeconds);
            foreach (var f in chords[c])
            {
                // Two slightly detuned voices per note beat slowly, which keeps the pad alive.
                Pad(ring, start, chordSeconds + 0.9f, f, 0.16f);
                Pad(ring, start, chordSeconds + 0.9f, f * 1.003f, 0.12f);
            }
            Pad(ring, start, chordSeconds + 0.9f, roots[c], 0.3f);

            // Eighth notes an octave up, climbing the chord.
            for (var n = 0; n < 8; n++)
            {
                var note = chords[c][n % 4] * 2f;
                Pluck(ring, start + Samples(n * 0.25f), 0.6f, note, 0.09f);
            }
        }
        return ring;
    }

    private static void Pad(float[] ring, int start, float seconds, float freq, float amp)
    {
        var n = Samples(seconds);
        var attack = Samples(0.6f);
        var release = Samples(0.9f);
        var phase = 0.0;
        var step = 2 * Math.PI * freq / SampleRate;
        for (var i = 0; i < n; i++)
        {
            var env = i < attack ? (float)i / attack : i > n - release ? (float)(n - i) / release : 1f;
            env = env * env * (3 - 2 * env); // smoothstep: no corners in the swell
            ring[(start + i) % ring.Length] += amp * env * (float)Math.Sin(phase);
            phase += step;
        }
    }

    private static void Pluck(float[] ring, int start, float seconds, float freq, float amp)
    {
        var n = Samples(seconds);
        var attack = Samples(0.01f);
        var fade = Samples(0.05f);
        var phase = 0.0;
        var step = 2 * Math.PI * freq / SampleRate;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SampleRate;
            var env = (i < attack ? (float)i / attack : 1f) * MathF.Exp(-t / 0.18f);
            if (i > n - fade) env *= (float)(n - i) / fade;
            ring[(start + i) % ring.Length] += amp * env * Triangle(phase);
            phase += step;
        }
    }

    // ---- building blocks ----

    private static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    private static float[] Buffer(float seconds) => new float[Samples(seconds)];

    /// <summary>
    /// Adds an oscillator gliding from one frequency to another (exponentially, as the ear hears
    /// pitch), with a linear attack, an exponential decay and a short fade so it never ends on a click.
    /// </summary>
    private static void Tone(float[] b, int start, float seconds, float from, float to, Wave wave, float amp,
        float attack, float tau, float tremoloHz = 0f, float vibratoHz = 0f)
    {
        var n = Math.Min(Samples(seconds), b.Length - start);
        if (n <= 0) return;
        var attackN = Math.Max(1, Samples(attack));
        var fadeN = Math.Min(n, Samples(0.006f));
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SampleRate;
            var k = (float)i / n;
            var freq = from * MathF.Pow(to / from, k);
            if (vibratoHz > 0) freq *= 1f + 0.03f * MathF.Sin(2 * MathF.PI * vibratoHz * t);
            var env = (i < attackN ? (float)i / attackN : 1f) * MathF.Exp(-t / tau);
            if (i >= n - fadeN) env *= (float)(n - i) / fadeN;
            if (tremoloHz > 0) env *= 0.75f + 0.25f * MathF.Sin(2 * MathF.PI * tremoloHz * t);
            var s = wave == Wave.Sine ? (float)Math.Sin(phase) : Triangle(phase);
            b[start + i] += amp * env * s;
            phase += 2 * Math.PI * freq / SampleRate;
        }
    }

    /// <summary>Adds low-passed noise; the filter opens from one smoothing factor to another.</summary>
    private static void Noise(float[] b, int start, float seconds, float amp, float attack, float tau,
        float smoothFrom, float smoothTo, uint seed)
    {
        var n = Math.Min(Samples(seconds), b.Length - start);
        var attackN = Math.Max(1, Samples(attack));
        var fadeN = Math.Min(n, Samples(0.01f));
        var state = seed * 2654435761u + 1;
        var low = 0f;
        for (var i = 0; i < n; i++)
        {
            // xorshift32: deterministic, and plenty for hiss.
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var white = state / (float)uint.MaxValue * 2f - 1f;
            var k = (float)i / n;
            low += (smoothFrom + (smoothTo - smoothFrom) * k) * (white - low);
            var t = (float)i / SampleRate;
            var env = (i < attackN ? (float)i / attackN : 1f) * MathF.Exp(-t / tau);
            if (i >= n - fadeN) env *= (float)(n - i) / fadeN;
            b[start + i] += amp * env * low;
        }
    }

    private static void MixAt(float[] into, float[] what, int start, float gain)
    {
        for (var i = 0; i < what.Length && start + i < into.Length; i++) into[start + i] += gain * what[i];
    }

    private static float Triangle(double phase)
    {
        var p = (float)(phase / (2 * Math.PI) % 1.0);
        return p < 0.25f ? 4 * p : p < 0.75f ? 2 - 4 * p : 4 * p - 4;
    }

    /// <summary>Scales the mix to the given peak and rounds it to 16-bit samples.</summary>
    private static short[] ToPcm(float[] mix, float peak)
    {
        var max = 0f;
        foreach (var s in mix) max = Math.Max(max, Math.Abs(s));
        var gain = max > 0 ? peak / max : 0f;
        var pcm = new short[mix.Length];
        for (var i = 0; i < mix.Length; i++)
            pcm[i] = (short)Math.Clamp(MathF.Round(mix[i] * gain * short.MaxValue), short.MinValue, short.MaxValue);
        return pcm;
    }
}
