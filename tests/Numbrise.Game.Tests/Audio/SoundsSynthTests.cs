/*
 * Tests the generated sound effects and music by measuring their samples, with no playback.
 * Effects are taken from the shared clip table by name, and the names come from the clip fields of
 * SoundsManager through reflection. Loudness is judged by peak and RMS, pitch by counting sign
 * changes, and likeness by correlation. The last tests build the whole set again to compare
 * results sample by sample.
 */
using System.Reflection;
using Numbrise.Engine;
using Numbrise.Game.Core;

namespace Numbrise.Game.Tests.Audio;

public class SoundsSynthTests
{
    /// <summary>
    /// A clip field added to SoundsManager joins these tests by itself, but the synthesis then
    /// needs a clip of exactly that name and the count of 20 below has to be raised.
    /// </summary>
    private static readonly FieldInfo[] ClipFields = typeof(SoundsManager)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(fi => fi.FieldType == typeof(AudioClip))
        .ToArray();

    public static TheoryData<string> EffectNames()
    {
        var data = new TheoryData<string>();
        foreach (var fi in ClipFields) data.Add(fi.Name);
        return data;
    }

    [Fact]
    public void Every_catalogue_field_gets_the_clip_of_its_own_name()
    {
        var sounds = new SoundsManager();
        SoundsSynth.Assign(sounds);
        // Guards the reflection: if the filter matched nothing, the loop below would pass without
        // checking anything.
        Assert.Equal(20, ClipFields.Length);
        foreach (var fi in ClipFields)
        {
            var clip = (AudioClip?)fi.GetValue(sounds);
            Assert.NotNull(clip);
            Assert.Equal(fi.Name, clip!.Name);
        }
    }

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void Effects_are_short_soft_and_start_and_end_in_silence(string name)
    {
        var clip = SoundsSynth.Clips[name];
        var s = clip.Samples!;
        Assert.Equal(SoundsSynth.SampleRate, clip.SampleRate);
        Assert.InRange(clip.Length, 0.05f, 1.5f);
        // The widening to int matters, because Math.Abs on a short of -32768 throws an overflow
        // exception.
        var peak = s.Max(v => Math.Abs((int)v));
        // The lower bound, about 3277 of 32767, catches clips that are nearly silent. The extra 1
        // on the upper bound allows for rounding to whole samples.
        Assert.InRange(peak, 0.1 * short.MaxValue, SoundsSynth.EffectPeak * short.MaxValue + 1);
        // No click at either end.
        Assert.InRange(Math.Abs((int)s[0]), 0, 0.01 * short.MaxValue);
        Assert.InRange(Math.Abs((int)s[^1]), 0, 0.01 * short.MaxValue);
    }

    [Fact]
    public void The_merge_pop_rises_in_pitch()
    {
        var s = SoundsSynth.Clips["sfxMerge"].Samples!;
        // Counts changes of sign, about two for each cycle of the wave, so over equal spans more
        // crossings mean a higher pitch. Zero counts as positive.
        int Crossings(int from, int to)
        {
            var n = 0;
            for (var i = from + 1; i < to; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
            return n;
        }
        // Integer division can leave the last third up to two samples longer than the first, which
        // is far too little to matter against the factor of 1.5.
        var third = s.Length / 3;
        Assert.True(Crossings(2 * third, s.Length) > 1.5 * Crossings(0, third));
    }

    /// <summary>
    /// This is a total over the whole clip and not a rate, so it compares pitches fairly only
    /// between clips of similar length.
    /// </summary>
    private static int Crossings(short[] s)
    {
        var n = 0;
        for (var i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }

    [Fact]
    public void Each_merge_of_a_chain_sounds_higher_than_the_one_before()
    {
        var pitches = new List<int> { Crossings(SoundsSynth.Clips["sfxMerge"].Samples!) };
        // Steps are numbered from 1 and followed until a name is missing, so a gap in the
        // numbering would end the chain early. The check for six pitches then fails if fewer than
        // five steps were found.
        for (var step = 1; SoundsSynth.Clips.ContainsKey(SoundsSynth.MergeStepName(step)); step++)
            pitches.Add(Crossings(SoundsSynth.Clips[SoundsSynth.MergeStepName(step)].Samples!));
        Assert.True(pitches.Count >= 6, $"only {pitches.Count} steps");
        for (var i = 1; i < pitches.Count; i++) Assert.True(pitches[i] > pitches[i - 1], $"step {i} is not higher");
        // The top of the chain is about two octaves and a third up, not a squeak.
        Assert.InRange(pitches[^1] / (double)pitches[0], 2.0, 3.0);
    }

    [Fact]
    public void The_win_and_unlock_sounds_are_not_alike()
    {
        var win = SoundsSynth.Clips["sfxWin"].Samples!;
        var unlock = SoundsSynth.Clips["sfxUnlock"].Samples!;
        // Besides telling the two apart, this guarantees that the loop below can index win up to
        // the length of unlock.
        Assert.True(win.Length > unlock.Length * 1.4);
        // Correlation of the two over the shorter one: near zero for different notes and shapes.
        double dot = 0, a = 0, b = 0;
        for (var i = 0; i < unlock.Length; i++)
        {
            dot += (double)win[i] * unlock[i];
            a += (double)win[i] * win[i];
            b += (double)unlock[i] * unlock[i];
        }
        // Dividing by both energies makes the result independent of loudness: 1 for the same
        // shape, 0 for unrelated ones. The absolute value keeps an inverted copy from passing as
        // different.
        Assert.InRange(Math.Abs(dot / Math.Sqrt(a * b)), 0, 0.2);
    }

    [Fact]
    public void The_music_is_a_quiet_seamless_loop_of_several_seconds()
    {
        var clip = SoundsSynth.Music;
        var s = clip.Samples!;
        Assert.InRange(clip.Length, 6f, 12f);
        Assert.True(s.Max(v => Math.Abs((int)v)) <= SoundsSynth.MusicPeak * short.MaxValue + 1);
        // RMS measures the average level where the peak sees only the loudest sample, so both are
        // needed to call the music quiet.
        var rms = Math.Sqrt(s.Average(v => (double)v * v)) / short.MaxValue;
        Assert.InRange(rms, 0.02, 0.15); // present throughout, never loud
        var largestStep = 0;
        // The largest jump between neighbouring samples serves as the yardstick for the seam, as a
        // bigger jump there would be heard as a click.
        for (var i = 1; i < s.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
        // Going from the last sample back to the first is no bigger a step than any inside the clip.
        Assert.True(Math.Abs(s[0] - s[^1]) <= largestStep);
        // And no stretch of silence that would make the loop sound like it stops.
        const int window = SoundsSynth.SampleRate / 4;
        // Each quarter second is checked separately. A remainder shorter than one window at the
        // end is not looked at.
        for (var w = 0; w + window <= s.Length; w += window)
        {
            var peak = 0;
            for (var i = w; i < w + window; i++) peak = Math.Max(peak, Math.Abs((int)s[i]));
            Assert.True(peak > 0.02 * short.MaxValue, $"quiet at {w / (double)SoundsSynth.SampleRate:0.00}s");
        }
    }

    [Fact]
    public void Synthesis_is_deterministic()
    {
        var a = SoundsSynth.Build();
        var b = SoundsSynth.Build();
        // Keys are sorted because the order in which a dictionary lists them is no promise of the
        // synthesis.
        Assert.Equal(a.Keys.OrderBy(k => k), b.Keys.OrderBy(k => k));
        foreach (var k in a.Keys) Assert.True(a[k].Samples!.AsSpan().SequenceEqual(b[k].Samples), k);
    }

    [Fact]
    public void Music_made_aside_is_the_same_loop_and_its_length_is_known_before_it_is_ready()
    {
        var aside = SoundsSynth.Build(musicAside: true)[SoundsSynth.MusicName];
        // The order of these lines is the point of the test: the length is read before anything
        // asks for the samples, and readiness is checked only after Samples has been read.
        var length = aside.Length; // asked at once, as a player does while the samples are being made
        var made = SoundsSynth.Build()[SoundsSynth.MusicName];
        Assert.True(aside.Samples!.AsSpan().SequenceEqual(made.Samples));
        Assert.True(aside.IsReady);
        Assert.Equal(made.Length, length);
        Assert.Equal(made.Length, aside.Length);
    }
}
