/*
 * Tests the mixer without a sound device by rendering voices into float buffers and looking at the
 * samples. Start claims a voice and gives it data, target levels and ramps, Render pulls the sound
 * in small pieces, and MaxStep finds the largest jump, which is how a click would show. The tests
 * change a voice's fields between renders and check what the next buffer and the voice's state
 * show.
 */
using Busline.Desktop.Audio;

namespace Busline.Desktop.Tests;

/// <summary>The software mixer, rendered straight into buffers: every start, stop, pause and level change ramps.</summary>
public class MixerTests
{
    const int Rate = 44100;

    static short[] Tone(float seconds, float freq, float amp = 0.8f)
    {
        // The phase offset of 1 radian makes the first sample about 0.67 at the default level, so
        // a start without a ramp would show as a step.
        var s = new short[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++) s[i] = (short)(amp * 32767 * MathF.Sin(MathF.Tau * freq * i / Rate + 1f)); // starts off zero
        return s;
    }

    static Mixer.Voice Start(Mixer m, short[] data, bool loop, float gain, float rise = 0.012f, float fall = 0.015f)
    {
        int slot = m.Allocate();
        var v = m[slot];
        // Sets only the target levels and leaves Left and Right as they are, so the voice has to
        // climb to its gain by the ramp.
        v.Data = data; v.Loop = loop; v.Owner = 1; v.TargetLeft = v.TargetRight = gain;
        m.SetRamps(v, rise, fall);
        return v;
    }

    static float[] Render(Mixer m, float seconds)
    {
        // Two floats a frame, left then right: 0.1 s is 4410 frames or 8820 floats.
        var buf = new float[2 * (int)(seconds * Rate)];
        // in device-sized pieces, as the sound thread asks for them
        for (int at = 0; at < buf.Length; at += 2 * 441) m.Render(buf.AsSpan(at, Math.Min(2 * 441, buf.Length - at)));
        return buf;
    }

    static float MaxStep(float[] b)
    {
        float m = 0f;
        // Looks at the left channel within one buffer; a jump between two buffers is not seen.
        for (int i = 2; i < b.Length; i += 2) m = MathF.Max(m, MathF.Abs(b[i] - b[i - 2]));
        return m;
    }

    [Fact]
    public void A_tone_started_and_stopped_at_full_level_never_steps()
    {
        var m = new Mixer(Rate);
        var tone = Tone(1f, 440f);
        var v = Start(m, tone, loop: true, gain: 1f);
        var on = Render(m, 0.5f);
        v.Releasing = true;
        var off = Render(m, 0.1f);
        // a sine at 440 Hz moves by at most 0.05 a sample; a hard start or stop of its 0.8 would be a step of up to 0.8
        Assert.True(MaxStep(on) < 0.06f, $"start step {MaxStep(on)}");
        Assert.True(MaxStep(off) < 0.06f, $"stop step {MaxStep(off)}");
        // the start ramp takes about 12 ms: quiet after 2 ms, full after 20 ms
        Assert.True(MathF.Abs(on[2 * 88]) < 0.3f);
        Assert.Equal(0f, off[^2]);
        Assert.False(v.InUse); // the released voice frees itself at silence
    }

    [Fact]
    public void A_held_voice_goes_quiet_keeps_its_place_and_comes_back_smoothly()
    {
        var m = new Mixer(Rate);
        var v = Start(m, Tone(2f, 220f), loop: false, gain: 0.5f);
        Render(m, 0.2f);
        v.Held = true;
        var held = Render(m, 0.3f);
        // Read after 0.3 s of holding, when the fade is over, so any later movement would be a
        // fault of the hold.
        double at = v.Position;
        Render(m, 0.3f);
        Assert.Equal(at, v.Position); // silent and standing still
        v.Held = false;
        var back = Render(m, 0.2f);
        Assert.Equal(0f, held[^2]);
        Assert.True(MaxStep(held) < 0.03f && MaxStep(back) < 0.03f);
        Assert.True(v.Position > at);
    }

    [Fact]
    public void A_level_change_glides_and_pitch_plays_faster()
    {
        var m = new Mixer(Rate);
        var v = Start(m, Tone(1f, 100f), loop: true, gain: 0.1f);
        Render(m, 0.1f);
        // Applied at once, this change could step by up to 0.72 (0.8 times 0.9), while the tone
        // itself moves by about 0.011 a sample.
        v.TargetLeft = v.TargetRight = 1f;
        var up = Render(m, 0.1f);
        Assert.True(MaxStep(up) < 0.03f, $"step {MaxStep(up)}");
        double before = v.Position;
        v.Pitch = 2f;
        Render(m, 0.1f);
        // At double pitch 0.1 s covers 8820 samples. The position is then near 17640 of 44100, so
        // the loop has not wrapped and the difference is true.
        Assert.InRange(v.Position - before, 2 * 0.1 * Rate - 2, 2 * 0.1 * Rate + 2);
    }

    [Fact]
    public void A_one_shot_plays_to_its_end_and_frees_its_voice()
    {
        var m = new Mixer(Rate);
        int slot = m.Allocate();
        var v = m[slot];
        // The current levels are set along with the targets, so it starts at full level. Its 2205
        // frames end well inside the 4410 rendered.
        v.Data = Tone(0.05f, 1000f, 0.3f); v.Owner = -1; v.TargetLeft = v.TargetRight = v.Left = v.Right = 1f;
        Render(m, 0.1f);
        Assert.False(v.InUse);
        Assert.Equal(0, m.ActiveVoices);
    }

    [Fact]
    public void Many_loud_voices_stay_under_the_ceiling()
    {
        var m = new Mixer(Rate) { Ceiling = 0.87f };
        // Together these voices could reach 11.4, far above the ceiling.
        for (int i = 0; i < 12; i++) Start(m, Tone(1f, 200f + 37f * i, 0.95f), loop: true, gain: 1f);
        var b = Render(m, 0.5f);
        float peak = 0f;
        foreach (var x in b) peak = MathF.Max(peak, MathF.Abs(x));
        Assert.True(peak <= 0.87f + 1e-4f, $"peak {peak}");
    }

    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(float.NaN, 1f, 1f)]
    public void Pan_gains_keep_the_middle_at_full_level(float pan, float left, float right)
    {
        // The middle and NaN both give full level on each side, and a pan to one side silences
        // only the other.
        var (l, r) = Mixer.PanGains(pan);
        Assert.Equal(left, l, 3);
        Assert.Equal(right, r, 3);
    }
}
