namespace Busline.Engine;

/// <summary>The parts of a frame that a profiler can time.</summary>
public enum FramePhase
{
    /// <summary>Before-first-frame calls.</summary>
    BeforeFirstFrame,
    /// <summary>Pointer and focus routing.</summary>
    UI,
    /// <summary>Every-physics-step calls of components.</summary>
    EveryPhysicsStep,
    /// <summary>The physics engine's own step with its contact callbacks.</summary>
    PhysicsStep,
    /// <summary>Every-frame calls.</summary>
    EveryFrame,
    /// <summary>Routines resumed after the frame calls.</summary>
    Routines,
    /// <summary>Late-in-every-frame calls.</summary>
    LateInFrame,
    /// <summary>End-of-frame routines, destroys and scene loads.</summary>
    EndFrame,
}

/// <summary>Receives the start and end of each frame phase; the host or benchmark supplies the clock.</summary>
public interface IFrameProfiler
{
    /// <summary>A phase begins.</summary>
    void Begin(FramePhase phase);
    /// <summary>The phase that began last ends.</summary>
    void End(FramePhase phase);
}
