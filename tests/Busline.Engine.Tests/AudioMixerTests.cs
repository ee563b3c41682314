/*
 * Checks the sums behind the game's sound without any audio device: the slider taper, the placing
 * of a sound around the listener, the queue of one-shots and the gain of each group. Taper and
 * Place are static and work from their arguments alone, while the queue and group tests each use a
 * fresh mixer, so no state passes between tests.
 */
using System.Numerics;
using Busline.Engine;

namespace Busline.Engine.Tests;

public class AudioMixerTests
{
    /// <summary>
    /// Between the ends the gain is 10^(50 * (slider - 1) / 20), so 0.5 gives 10^-1.25 = 0.0562.
    /// Sliders below zero and NaN are silent, and those above 1 are held at full gain.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-3f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, 0.0562f)]  // -25 dB: half way along a 50 dB slider
    [InlineData(0.8f, 0.3162f)]  // -10 dB
    public void The_volume_taper_is_in_decibels_with_a_silent_left_end(float slider, float gain)
    {
        Assert.Equal(gain, AudioMixer.Taper(slider), 3);
    }

    [Fact]
    public void The_taper_only_rises()
    {
        // Starting below zero lets the silent first step count as a rise; after it, two equal
        // steps fail the test.
        float last = -1f;
        for (int i = 0; i <= 100; i++)
        {
            float g = AudioMixer.Taper(i / 100f);
            Assert.True(g > last || (i == 0 && g == 0f));
            last = g;
        }
    }

    [Fact]
    public void A_sound_to_the_right_of_the_listener_pans_right_and_fades_with_distance()
    {
        var ear = Vector3.Zero; var right = Vector3.UnitX;
        // The last two arguments bound the fade: 3 units away is inside 6 and plays in full, 130
        // is past 120 and is silent.
        var (pan, near) = AudioMixer.Place(ear, right, new Vector3(20f, 0f, 5f), 6f, 120f);
        Assert.True(pan > 0.5f);
        var (panLeft, _) = AudioMixer.Place(ear, right, new Vector3(-20f, 0f, 5f), 6f, 120f);
        Assert.Equal(-pan, panLeft, 4);
        var (_, far) = AudioMixer.Place(ear, right, new Vector3(60f, 0f, 0f), 6f, 120f);
        var (_, gone) = AudioMixer.Place(ear, right, new Vector3(130f, 0f, 0f), 6f, 120f);
        Assert.True(near > far && far > 0f);
        Assert.Equal(0f, gone);
        // Straight ahead is at right angles to the listener's right, so the pan is zero.
        var (centre, full) = AudioMixer.Place(ear, right, new Vector3(0f, 0f, 3f), 6f, 120f);
        Assert.Equal(0f, centre, 4);
        Assert.Equal(1f, full);
    }

    [Fact]
    public void One_shots_queue_for_the_backend_are_bounded_and_remembered()
    {
        var w = new World();
        var mixer = w.Service<AudioMixer>();
        var clip = new Sound("knock", new short[] { 0, 100, 0 });
        for (int i = 0; i < 1000; i++) mixer.PlayOneShot(w, clip, 0.5f);
        mixer.PlayOneShot(w, clip, 0f);           // silent: nothing to play
        mixer.PlayOneShot(w, null, 1f);
        // Three separate limits show here: the queue stops at 256, the total goes on to 1000, and
        // the memory of recent names holds 64. The silent shot and the null clip add to none of
        // them.
        Assert.Equal(256, mixer.Pending.Count); // nobody drains it headless: it stops growing
        Assert.Equal(1000, mixer.PlayedCount);
        Assert.Equal(64, mixer.CountRecent("knock"));
        mixer.ClearPending();
        Assert.Empty(mixer.Pending);
    }

    [Fact]
    public void The_music_duck_and_sliders_make_the_group_gain()
    {
        var mixer = new AudioMixer();
        mixer.SetSlider(AudioGroup.Music, 1f);
        mixer.MusicDuck = 0.3f;
        // The duck multiplies the slider: 1 * 0.3. The Engine group, whose slider was not touched,
        // stays at 1.
        Assert.Equal(0.3f, mixer.GroupGain(AudioGroup.Music), 4);
        Assert.Equal(1f, mixer.GroupGain(AudioGroup.Engine));
        mixer.SetSlider(AudioGroup.Effects, 0f);
        Assert.Equal(0f, mixer.GroupGain(AudioGroup.Effects));
    }
}
