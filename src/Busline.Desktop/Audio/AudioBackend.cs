using Busline.Engine;
using Raylib_cs;
using Clip = Busline.Engine.Sound;
using RlSound = Raylib_cs.Sound;

namespace Busline.Desktop.Audio;

/// <summary>Plays the world's audio sources: one-shot clips as sounds, looping clips as streams fed without a gap.</summary>
/// <remarks>Without a sound device everything runs silently (one log line); with --mute no device is opened at all.</remarks>
internal sealed unsafe class AudioBackend : IDisposable
{
    const int StreamFrames = 4096;

    sealed class ClipData { public required Clip Clip; public RlSound Sound; public int Mark; }

    sealed class SourceState
    {
        public required AudioSource Source;
        public Clip? Clip;
        public bool Looping;
        public RlSound Alias;        // one-shot
        public AudioStream Stream;   // loop
        public int Cursor;           // next sample to feed a stream
        public int PlayVersion = -1;
        public bool Active;
        public float Volume = -1f, Pitch = -1f;
    }

    readonly World world;
    readonly bool ready;
    readonly List<AudioSource> sources = new();
    readonly List<SourceState> states = new();
    readonly List<ClipData> clips = new();
    readonly short[] feed = new short[StreamFrames];
    int lastLoadCount = -1;
    int mark;

    /// <summary>True when a sound device plays.</summary>
    public bool Ready => ready;
    /// <summary>Clips loaded as sounds.</summary>
    public int LoadedClips => clips.Count;
    /// <summary>Sources with backend state.</summary>
    public int TrackedSources => states.Count;

    public AudioBackend(World world, bool mute)
    {
        this.world = world;
        if (mute) { world.Log.Info("audio is off (--mute)"); return; }
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        QuietAlsa.Install();
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        if (!ready) world.Log.Warning("no sound device: the game runs silently");
    }

    public void Update()
    {
        if (!ready) return;
        if (world.Scenes.LoadCount != lastLoadCount) { lastLoadCount = world.Scenes.LoadCount; Sweep(); }

        sources.Clear();
        world.FindAll(sources, includeInactive: true);
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.BackendState is not SourceState st) { st = new SourceState { Source = s }; s.BackendState = st; states.Add(st); }
        }
        for (int i = 0; i < states.Count; i++) Step(states[i]);
    }

    void Step(SourceState st)
    {
        var s = st.Source;
        bool alive = s.IsLive();
        bool wantPlay = alive && s.IsEnabledAndShown && s.IsPlaying && s.Clip is not null && s.Clip.Samples.Length > 0;
        if (!wantPlay)
        {
            if (st.Active) Halt(st);
            return;
        }
        var clip = s.Clip!;
        if (st.Clip != clip || st.Looping != s.Loop) { Release(st); st.Clip = clip; st.Looping = s.Loop; Prepare(st); }
        bool restart = st.PlayVersion != s.PlayVersion || !st.Active;
        st.PlayVersion = s.PlayVersion;

        if (st.Looping)
        {
            if (!Raylib.IsAudioStreamValid(st.Stream)) return;
            if (restart) { Raylib.StopAudioStream(st.Stream); st.Cursor = 0; Feed(st); Feed(st); Raylib.PlayAudioStream(st.Stream); }
            while (Raylib.IsAudioStreamProcessed(st.Stream)) Feed(st);
        }
        else
        {
            if (!Raylib.IsSoundValid(st.Alias)) return;
            if (restart) Raylib.PlaySound(st.Alias);
            else if (!Raylib.IsSoundPlaying(st.Alias)) { s.MarkEnded(); st.Active = false; return; }
        }
        st.Active = true;
        ApplyLevels(st, restart);
    }

    void ApplyLevels(SourceState st, bool force)
    {
        var s = st.Source;
        float v = s.Volume, p = float.IsFinite(s.Pitch) ? Math.Clamp(s.Pitch, 0.05f, 4f) : 1f;
        if (force || v != st.Volume)
        {
            st.Volume = v;
            if (st.Looping) Raylib.SetAudioStreamVolume(st.Stream, v); else Raylib.SetSoundVolume(st.Alias, v);
        }
        if (force || p != st.Pitch)
        {
            st.Pitch = p;
            if (st.Looping) Raylib.SetAudioStreamPitch(st.Stream, p); else Raylib.SetSoundPitch(st.Alias, p);
        }
    }

    void Feed(SourceState st)
    {
        var samples = st.Clip!.Samples;
        int n = samples.Length, written = 0;
        while (written < StreamFrames)
        {
            int take = Math.Min(StreamFrames - written, n - st.Cursor);
            Array.Copy(samples, st.Cursor, feed, written, take);
            written += take; st.Cursor += take;
            if (st.Cursor >= n) st.Cursor = 0;
        }
        fixed (short* p = feed) Raylib.UpdateAudioStream(st.Stream, p, StreamFrames);
    }

    void Prepare(SourceState st)
    {
        var clip = st.Clip!;
        if (st.Looping)
        {
            st.Stream = Raylib.LoadAudioStream((uint)Math.Max(1000, clip.SampleRate), 16, 1);
        }
        else
        {
            var data = ClipSound(clip);
            st.Alias = Raylib.IsSoundValid(data.Sound) ? Raylib.LoadSoundAlias(data.Sound) : default;
        }
        st.Volume = st.Pitch = -1f;
    }

    ClipData ClipSound(Clip clip)
    {
        if (clip.RenderCache is ClipData d) { d.Mark = mark; return d; }
        d = new ClipData { Clip = clip, Mark = mark };
        fixed (short* p = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)Math.Max(1000, clip.SampleRate), SampleSize = 16, Channels = 1, Data = p };
            d.Sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        clip.RenderCache = d;
        clips.Add(d);
        return d;
    }

    void Halt(SourceState st)
    {
        if (st.Looping) { if (Raylib.IsAudioStreamValid(st.Stream)) Raylib.StopAudioStream(st.Stream); }
        else if (Raylib.IsSoundValid(st.Alias)) Raylib.StopSound(st.Alias);
        st.Active = false;
    }

    static void Release(SourceState st)
    {
        if (Raylib.IsAudioStreamValid(st.Stream)) { Raylib.StopAudioStream(st.Stream); Raylib.UnloadAudioStream(st.Stream); }
        if (Raylib.IsSoundValid(st.Alias)) { Raylib.StopSound(st.Alias); Raylib.UnloadSoundAlias(st.Alias); }
        st.Stream = default; st.Alias = default; st.Active = false; st.Clip = null;
    }

    /// <summary>After a scene load: sources that are gone release their voices, clips no source uses are unloaded.</summary>
    void Sweep()
    {
        mark++;
        for (int i = states.Count - 1; i >= 0; i--)
        {
            var st = states[i];
            if (st.Source.IsLive()) { if (st.Source.Clip?.RenderCache is ClipData d) d.Mark = mark; continue; }
            Release(st);
            st.Source.BackendState = null;
            states.RemoveAt(i);
        }
        for (int i = clips.Count - 1; i >= 0; i--)
        {
            var d = clips[i];
            if (d.Mark == mark) continue;
            // aliases share the sound's samples: none may be left on it
            bool used = false;
            foreach (var st in states) if (st.Clip == d.Clip && !st.Looping) { used = true; break; }
            if (used) continue;
            Raylib.UnloadSound(d.Sound);
            if (ReferenceEquals(d.Clip.RenderCache, d)) d.Clip.RenderCache = null;
            clips.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        if (!ready) return;
        foreach (var st in states) { Release(st); st.Source.BackendState = null; }
        states.Clear();
        foreach (var d in clips) { Raylib.UnloadSound(d.Sound); d.Clip.RenderCache = null; }
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
