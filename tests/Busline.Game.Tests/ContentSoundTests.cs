/*
 * Checks generated sounds by measuring their raw samples, and the engine's pitch and volume curves
 * by comparing points on them. Loops and Effects supply names as theory data, and each test builds
 * its clip from the name it gets. MeanStep, Rms and Peak reduce the 16-bit samples to single
 * numbers, which are held against broad bounds, so a sound can be retuned within them.
 */
using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.Tests.Content;

public class ContentSoundTests
{
    /// <summary>
    /// Divides by the Length - 1 neighbouring pairs, so it needs at least two samples: 0, 10, 4
    /// gives (10 + 6) / 2 = 8.
    /// </summary>
    static float MeanStep(short[] s)
    {
        double sum = 0;
        for (int i = 1; i < s.Length; i++) sum += Math.Abs(s[i] - s[i - 1]);
        return (float)(sum / (s.Length - 1));
    }

    /// <summary>
    /// The caller keeps from + count inside the array and count above zero.
    /// </summary>
    static float Rms(short[] s, int from, int count)
    {
        double sum = 0;
        for (int i = from; i < from + count; i++) sum += (double)s[i] * s[i];
        return (float)Math.Sqrt(sum / count);
    }

    static int Peak(short[] s)
    {
        int p = 0;
        // Widened to int first, because Math.Abs on a short throws for -32768; here that sample
        // gives 32768 and fails the callers' 32000 limit.
        foreach (var v in s) p = Math.Max(p, Math.Abs((int)v));
        return p;
    }

    public static TheoryData<string> Loops() => new() { "music", "engine" };

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_join_without_a_click_and_never_clip(string which)
    {
        var clip = which == "music" ? Sounds.MenuMusic() : Sounds.EngineHum();
        var s = clip.Samples;
        Assert.Equal(44100, clip.SampleRate);
        if (which == "music") Assert.InRange(clip.Length, 30f, 60f); // two sections, longer than 20 s
        else Assert.InRange(clip.Length, 0.25f, 2f);

        int peak = Peak(s);
        Assert.InRange(peak, 8000, 32000);
        // the jump from the last sample back to the first is an ordinary step, and the level carries on
        Assert.True(Math.Abs(s[^1] - s[0]) <= MeanStep(s) * 4f + 50f, $"loop joint {s[^1]} -> {s[0]}");
        // the level carries on: over a bar for the music (its downbeat is rightly louder than the bar's last note)
        int window = which == "music" ? (int)(clip.SampleRate * 4 * 60f / Sounds.MenuTempo) : clip.SampleRate / 10;
        // The hum's window is 4410 samples at 44100 Hz, which fits because the clip was already
        // shown to last at least 0.25 s.
        float end = Rms(s, s.Length - window, window), start = Rms(s, 0, window);
        // The bounds are reciprocal (1 / 2.5 = 0.4), so a rise and a fall across the joint are
        // judged alike.
        Assert.InRange(start / end, 0.4f, 2.5f);
    }

    [Fact]
    public void The_menu_music_has_a_melody_and_a_bass_not_a_drone()
    {
        var s = Sounds.MenuMusic().Samples;
        // loudness varies with the notes, in every bar
        int bar = s.Length / 8;
        // Cuts the loop into 64 slices, eight to a bar. Multiplying before dividing keeps the
        // slice starts from drifting when bar is not a multiple of 8.
        var levels = Enumerable.Range(0, 8 * 8).Select(i => Rms(s, i * bar / 8, bar / 8)).ToArray();
        // The floor of 1 avoids dividing by zero when a slice is silent.
        Assert.True(levels.Max() / Math.Max(levels.Min(), 1f) > 1.15f, "the level never moves");
        Assert.True(levels.Min() > 300f, "there is sound throughout");
        // the second half of the loop is not a copy of the first
        Assert.NotEqual(s.Take(1000).ToArray(), s.Skip(s.Length / 2).Take(1000).ToArray());
    }

    public static TheoryData<string> Effects() => new() { "click", "success", "failure", "door" };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effects_are_short_loud_enough_and_end_in_silence(string which)
    {
        // The last arm takes any name not listed, so a new effect needs its own arm or the door
        // hiss is tested in its place.
        var clip = which switch { "click" => Sounds.Click(), "success" => Sounds.Success(), "failure" => Sounds.Failure(), _ => Sounds.DoorHiss() };
        Assert.InRange(clip.Length, 0.02f, 2f);
        int peak = Peak(clip.Samples);
        Assert.InRange(peak, 8000, 32000);
        // The limit scales with the clip: a peak of 8000 allows a last sample below 160.
        Assert.True(Math.Abs((int)clip.Samples[^1]) < peak / 50, "ends quietly (no click when it stops)");
    }

    /// <summary>
    /// Each pair must lie within one gear, since pitch falls at a change, as it does between 15.5
    /// and 16.5 km/h.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f)]
    [InlineData(5f, 12f)]
    [InlineData(20f, 28f)]
    [InlineData(36f, 48f)]
    [InlineData(60f, 75f)]
    [InlineData(85f, 110f)]
    public void Engine_pitch_rises_with_speed_inside_a_gear(float slower, float faster)
    {
        Assert.True(EngineSound.PitchFor(faster) > EngineSound.PitchFor(slower));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(15.9f)]
    [InlineData(16.1f)]
    [InlineData(50f)]
    [InlineData(79f)]
    [InlineData(150f)]
    [InlineData(1000f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Engine_pitch_stays_in_its_range_and_reverse_sounds_like_forward(float kmh)
    {
        float p = EngineSound.PitchFor(kmh);
        Assert.InRange(p, EngineSound.IdlePitch, EngineSound.MaxPitch);
        // Negating the speed stands for reversing; NaN and infinity must fall back to the idle
        // pitch.
        if (float.IsFinite(kmh)) Assert.Equal(p, EngineSound.PitchFor(-kmh));
        else Assert.Equal(EngineSound.IdlePitch, p);
    }

    [Fact]
    public void Engine_pitch_idles_at_standstill_and_drops_at_a_gear_change()
    {
        Assert.Equal(EngineSound.IdlePitch, EngineSound.PitchFor(0f));
        Assert.True(EngineSound.PitchFor(16.5f) < EngineSound.PitchFor(15.5f));
        Assert.True(EngineSound.VolumeFor(50f) > EngineSound.VolumeFor(0f));
    }
}
