namespace Busline.Engine;

/// <summary>The world's physics: bodies, colliders, triggers, contacts and ray casts.</summary>
public sealed partial class PhysicsWorld
{
    readonly World world;

    internal PhysicsWorld(World world) { this.world = world; }

    /// <summary>Advances the simulation by one fixed step and delivers that step's contacts.</summary>
    internal void Step(float dt) { _ = world; _ = dt; }

    /// <summary>After the frame's steps: places interpolated bodies for drawing.</summary>
    internal void AfterSteps(int steps, float alpha) { _ = steps; _ = alpha; }
}
