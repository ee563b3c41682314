using System.Diagnostics.CodeAnalysis;

namespace Busline.Engine;

/// <summary>A component called every frame, after the physics steps of that frame.</summary>
public interface IEveryFrame
{
    /// <summary>Every frame; routines waiting for the next frame go on after all of these.</summary>
    void EveryFrame();
}

/// <summary>A component called late in every frame, after every <see cref="IEveryFrame.EveryFrame"/> call.</summary>
public interface ILateInFrame
{
    /// <summary>Every frame, after all every-frame calls and routines (cameras follow here).</summary>
    void LateInFrame();
}

/// <summary>A component called at every fixed physics step.</summary>
public interface IEveryPhysicsStep
{
    /// <summary>Every physics step; the frame time is the step length.</summary>
    void EveryPhysicsStep();
}

/// <summary>A component told when colliders enter, stay in and leave its object's trigger volume.</summary>
public interface ITriggerReceiver
{
    /// <summary>Another collider entered this object's trigger volume.</summary>
    void OnTriggerEntry(Collider other) { }
    /// <summary>Another collider stays in this object's trigger volume (every physics step).</summary>
    void OnTriggerStay(Collider other) { }
    /// <summary>Another collider left this object's trigger volume.</summary>
    void OnTriggerExit(Collider other) { }
}

/// <summary>A component told when its object's body starts touching another.</summary>
public interface ICollisionReceiver
{
    /// <summary>This object's body started touching another.</summary>
    void OnCollision(Collision collision);
}

/// <summary>The one check for "still there": null and destroyed references are not live.</summary>
public static class LiveChecks
{
    /// <summary>True for an object that exists and has not been destroyed.</summary>
    public static bool IsLive([NotNullWhen(true)] this SceneObject? o) => o is not null && !o.Destroyed;

    /// <summary>True for a component that exists and neither it nor its object has been destroyed.</summary>
    public static bool IsLive([NotNullWhen(true)] this Component? c) => c is not null && !c.Destroyed && !c.Owner.Destroyed;

    /// <summary>True for a transform whose object exists and has not been destroyed.</summary>
    public static bool IsLive([NotNullWhen(true)] this Transform? t) => t is not null && !t.Owner.Destroyed;
}
