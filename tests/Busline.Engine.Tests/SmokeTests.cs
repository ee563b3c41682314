/*
 * Checks two basics of the engine: the order of lifecycle calls within a frame, with waits that
 * follow scaled time, and the sign and range of Euler angles. Recorder logs its calls and starts a
 * 0.3 s wait in Start.
 */
using System.Collections;
using System.Numerics;
using Busline.Engine;

namespace Busline.Engine.Tests;

public class SmokeTests
{
    sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Counts finished waits. It hides the engine's Wait type inside this class, so Run has to
        /// use the full name.
        /// </summary>
        public int Wait;
        protected internal override void OnCreate() => Calls.Add("create");
        protected internal override void OnEnable() => Calls.Add("enable");
        protected internal override void Start() { Calls.Add("start"); StartRoutine(Run()); }
        protected internal override void Update() => Calls.Add("update");
        protected internal override void LateUpdate() => Calls.Add("late");
        protected internal override void FixedUpdate() => Calls.Add("fixed");
        IEnumerator Run() { yield return Busline.Engine.Wait.Seconds(0.3f); Wait++; }
    }

    [Fact]
    public void Frame_order_and_scaled_wait()
    {
        var w = new World();
        w.Scenes.Add("a", world => world.CreateObject("x").AddComponent<Recorder>());
        w.Scenes.LoadNow("a");
        var r = w.FindFirst<Recorder>()!;
        Assert.Equal(new[] { "create", "enable" }, r.Calls);
        w.Frame(0.02f);
        Assert.Equal(new[] { "create", "enable", "start", "fixed", "update", "late" }, r.Calls);
        // At scale 0 a whole second passes without ending the wait; back at 1, three frames of 0.1
        // s cover its 0.3 s.
        w.Time.TimeScale = 0;
        w.Advance(1f);
        Assert.Equal(0, r.Wait);
        w.Time.TimeScale = 1;
        for (int i = 0; i < 3; i++) w.Frame(0.1f);
        Assert.Equal(1, r.Wait);
    }

    [Fact]
    public void Euler_conventions()
    {
        var q = Transform.FromEuler(30, 0, 0);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        // Positive pitch tips +Z downwards, and a yaw of 90 turns it to +X.
        Assert.True(f.Y < 0);
        var y = Transform.FromEuler(0, 90, 0);
        var fy = Vector3.Transform(Vector3.UnitZ, y);
        Assert.Equal(1f, fy.X, 4);
        var e = Transform.ToEuler(Transform.FromEuler(20, 200, 5));
        Assert.Equal(20f, e.X, 3); Assert.Equal(200f, e.Y, 3); Assert.Equal(5f, e.Z, 3);
        // Negative angles come back wrapped into a full turn: -10 as 350 and -15 as 345.
        var neg = Transform.ToEuler(Transform.FromEuler(-10, -15, 0));
        Assert.Equal(350f, neg.X, 3); Assert.Equal(345f, neg.Y, 3);
    }
}
