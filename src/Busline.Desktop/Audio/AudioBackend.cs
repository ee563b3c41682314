using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Busline.Engine;
using Raylib_cs;
using Clip = Busline.Engine.Sound;

namespace Busline.Desktop.Audio;

/// <summary>
/// Plays the world's audio sources and one-shots through one stereo output stream that the software mixer fills on
/// the sound thread: every start, stop, pause and level change ramps, world sounds are placed around the camera, and
/// a voice whose source went away (a scene load) fades out on its own while the game thread is busy.
/// </summary>
/// <remarks>Without a sound device everything runs silently (one log line); with --mute no device is opened at all.</remarks>
internal sealed unsafe class AudioBackend : IDisposable
{
    const int Rate = 44100;
    // the window library lowers a stereo stream by 0.6875 per channel at its centre pan: the mixer makes that up
    const float CentrePanLoss = 0.6875f;

    // the sound thread's way to the mixer: the window library calls back with no context of ours
    static Mixer? Current;
    static OutputTap? Tap;

    sealed class SourceState
    {
        public required AudioSource Source;
        public int Slot = -1;
        public int PlayVersion = -1;
        public Clip? Clip;
        public bool Loop;
    }

    readonly World world;
    bool ready;
    // the device opening on a worker thread: null when muted or once settled
    Task<string?>? opening;
    readonly Mixer mixer = new(Rate);
    readonly List<AudioSource> sources = new();
    readonly List<SourceState> states = new();
    readonly List<Busline.Engine.Camera> cameras = new();
    // room for every clip a scene plays: the first play of the end cue must not grow it
    readonly HashSet<Clip> clipsInUse = new(64);
    AudioStream stream;
    int lastLoadCount = -1;
    Vector3 listener, listenerRight = -Vector3.UnitX;
    // group levels as heard: a slider move or a duck glides over about 80 ms
    readonly float[] groupGains = { -1f, -1f, -1f };

    /// <summary>True when a sound device plays (waits for the device to have opened).</summary>
    public bool Ready
    {
        get
        {
            if (wanted) { wanted = false; opening = Task.Run(Open); }
            Settle(wait: true);
            return ready;
        }
    }
    /// <summary>Clips the sources of the world refer to (after the last scene load).</summary>
    public int LoadedClips => clipsInUse.Count;
    /// <summary>Sources with backend state.</summary>
    public int TrackedSources => states.Count;
    /// <summary>Voices sounding now.</summary>
    public int ActiveVoices { get { lock (mixer.Sync) return mixer.ActiveVoices; } }

    public AudioBackend(World world, bool mute)
    {
        this.world = world;
        if (mute) { world.Log.Info("audio is off (--mute)"); return; }
        // the sound server's default of about 10 ms runs dry whenever software drawing keeps the machine busy: ask
        // for 50 ms of buffer unless the player chose a latency
        if (OperatingSystem.IsLinux()) SetEnv("PULSE_LATENCY_MSEC", "50", 0);
        wanted = true;
    }

    // the device is asked for at the first frame (the window and the shaders are up by then, so the audio library's
    // quieter log level while it opens hides nothing of theirs)
    bool wanted;

    // on the worker: the device and the stream, nothing of the world (null when both are there, else why not)
    string? Open()
    {
        QuietAlsa.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return "no sound device: the game runs silently";
        stream = Raylib.LoadAudioStream(Rate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream)) return "no sound stream: the game runs silently";
        return null;
    }

    // on the game thread, once the device has opened (or failed to): the mixer starts feeding it
    void Settle(bool wait)
    {
        var task = opening;
        if (task is null || (!wait && !task.IsCompleted)) return;
        opening = null;
        var problem = task.GetAwaiter().GetResult();
        if (problem is not null) { world.Log.Warning(problem); return; }
        mixer.OutputScale = 1f / CentrePanLoss;
        mixer.Ceiling = 0.87f * CentrePanLoss; // -1.2 dBFS at the output
        Tap = OutputTap.FromEnvironment(Rate, world.Log);
        Current = mixer;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        ready = true;
    }

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(string name, string value, int overwrite);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        var m = Current;
        if (m is null) { span.Clear(); return; }
        m.Render(span);
        Tap?.Add(span, CentrePanLoss);
    }

    public void Update()
    {
        if (!ready)
        {
            // opening the device loads the sound server's libraries and takes some 50-100 ms: a worker does it while
            // the first frame is made, and the sound starts with the frame after it is open
            if (wanted) { wanted = false; opening = Task.Run(Open); }
            bool waiting = opening is not null;
            Settle(wait: false);
            // one-shots asked for while the device was still opening are not kept for later
            if (waiting && !ready) world.Service<AudioMixer>().ClearPending();
            if (!ready) return;
        }
        if (world.Scenes.LoadCount != lastLoadCount) { lastLoadCount = world.Scenes.LoadCount; Sweep(); }

        sources.Clear();
        world.FindAll(sources, includeInactive: true);
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.BackendState is not SourceState st) { st = new SourceState { Source = s }; s.BackendState = st; states.Add(st); }
        }
        FindListener();
        var mix = world.Service<AudioMixer>();
        bool clockStands = world.Time.TimeScale <= 0f;
        float k = 1f - MathF.Exp(-Math.Clamp(world.Time.RealFrameTime, 0f, 0.5f) / 0.08f);
        for (int g = 0; g < groupGains.Length; g++)
        {
            float target = mix.GroupGain((AudioGroup)g);
            groupGains[g] = groupGains[g] < 0f ? target : groupGains[g] + (target - groupGains[g]) * k;
        }
        lock (mixer.Sync)
        {
            for (int i = 0; i < states.Count; i++) Step(states[i], mix, clockStands);
            var shots = mix.Pending;
            for (int i = 0; i < shots.Count; i++) Start(shots[i], mix, clockStands);
        }
        mix.ClearPending();
    }

    /// <summary>The ears are at the camera that fills most of the screen.</summary>
    void FindListener()
    {
        cameras.Clear();
        world.FindAll(cameras);
        Busline.Engine.Camera? best = null; float area = -1f;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            float a = c.Viewport.Z * c.Viewport.W;
            if (a > area + 1e-4f) { best = c; area = a; }
        }
        if (best is null) return;
        var t = best.Transform;
        listener = t.Position;
        var right = Vector3.Cross(t.Forward, t.Up);
        if (right.LengthSquared() > 1e-6f) listenerRight = Vector3.Normalize(right);
    }

    void Step(SourceState st, AudioMixer mix, bool clockStands)
    {
        var s = st.Source;
        bool alive = s.IsLive();
        bool wantPlay = alive && s.IsEnabledAndShown && s.IsPlaying && s.Clip is not null && s.Clip.Samples.Length > 0;
        if (!wantPlay)
        {
            // a one-shot clip whose object went away plays to its end; anything stopped fades out
            if (st.Slot >= 0) Let(st, finish: !alive && !st.Loop);
            return;
        }
        var clip = s.Clip!;
        bool restart = st.Slot < 0 || st.PlayVersion != s.PlayVersion || st.Clip != clip || st.Loop != s.Loop;
        if (!restart && mixer[st.Slot].Ended)
        {
            mixer[st.Slot].InUse = false; st.Slot = -1;
            s.MarkEnded();
            if (!s.IsPlaying) return;
            restart = true; // a loop flag set after the end
        }
        if (restart)
        {
            // the old voice fades while the new one rises: a restart never clicks
            if (st.Slot >= 0) Let(st, finish: false);
            st.PlayVersion = s.PlayVersion; st.Clip = clip; st.Loop = s.Loop;
            st.Slot = mixer.Allocate();
            if (st.Slot < 0) return;
            var nv = mixer[st.Slot];
            nv.Data = clip.Samples; nv.RateRatio = clip.SampleRate / (float)Rate; nv.Loop = s.Loop; nv.Owner = 1;
            nv.Position = s.StartAt * (double)clip.SampleRate % clip.Samples.Length;
        }
        var v = mixer[st.Slot];
        s.PlaybackTime = (float)(v.Position / clip.SampleRate);
        mixer.SetRamps(v, s.FadeIn, s.FadeOut);
        float gain = s.Volume * groupGains[(int)s.Group], pan = s.Pan;
        if (s.Spatial) (pan, gain) = Placed(s.Transform.Position, s.MinDistance, s.MaxDistance, gain);
        var (l, r) = Mixer.PanGains(pan);
        v.TargetLeft = gain * l; v.TargetRight = gain * r;
        v.Pitch = s.Pitch;
        v.Held = clockStands && !s.Unscaled;
        v.LowPassHz = LowPassOf(s.LowPass, s.Group, s.Unscaled, mix);
    }

    (float Pan, float Gain) Placed(Vector3 at, float min, float max, float gain)
    {
        var (pan, g) = AudioMixer.Place(listener, listenerRight, at, min, max);
        return (pan, gain * g);
    }

    static float LowPassOf(float own, AudioGroup group, bool unscaled, AudioMixer mix)
    {
        float world = group != AudioGroup.Music && !unscaled ? mix.WorldLowPass : 0f;
        if (own <= 0f) return world;
        return world <= 0f ? own : MathF.Min(own, world);
    }

    void Start(in OneShot shot, AudioMixer mix, bool clockStands)
    {
        int slot = mixer.Allocate();
        if (slot < 0) return; // every voice busy: this one is skipped rather than cutting another
        var v = mixer[slot];
        v.Data = shot.Clip.Samples; v.RateRatio = shot.Clip.SampleRate / (float)Rate; v.Loop = false; v.Owner = -1;
        v.Pitch = shot.Pitch;
        mixer.SetRamps(v, 0.005f, 0.015f);
        float gain = shot.Volume * groupGains[(int)shot.Group], pan = 0f;
        if (shot.Spatial) (pan, gain) = Placed(shot.Position, 14f, 220f, gain); // the chase camera rides about 16 m back
        var (l, r) = Mixer.PanGains(pan);
        // a one-shot starts at its level: its clip begins at silence, and a ramp would blunt the attack
        v.TargetLeft = v.Left = gain * l; v.TargetRight = v.Right = gain * r;
        v.Held = clockStands && !shot.Unscaled;
        v.LowPassHz = LowPassOf(0f, shot.Group, shot.Unscaled, mix);
        clipsInUse.Add(shot.Clip);
    }

    /// <summary>Hands the state's voice over to the mixer: it fades out (or finishes its clip) and frees itself.</summary>
    void Let(SourceState st, bool finish)
    {
        var v = mixer[st.Slot];
        v.Owner = -1;
        if (!finish) v.Releasing = true;
        else v.Held = false;
        if (v.Ended || v.Data is null) v.InUse = false;
        st.Slot = -1;
    }

    /// <summary>After a scene load: sources that are gone let their voices go and lose their state.</summary>
    void Sweep()
    {
        clipsInUse.Clear();
        lock (mixer.Sync)
        {
            for (int i = states.Count - 1; i >= 0; i--)
            {
                var st = states[i];
                if (st.Source.IsLive()) { if (st.Source.Clip is Clip c) clipsInUse.Add(c); continue; }
                if (st.Slot >= 0) Let(st, finish: !st.Loop);
                st.Source.BackendState = null;
                states.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        Settle(wait: true);
        if (!ready) return;
        // fade the whole output before the device closes, so quitting does not click
        mixer.Master = 0f;
        Thread.Sleep(160); // the fade, and the 50 ms the server holds, reach the speakers before the stream closes
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Current = null;
        Tap?.Dispose();
        Tap = null;
        foreach (var st in states) st.Source.BackendState = null;
        states.Clear();
        Raylib.CloseAudioDevice();
    }
}
