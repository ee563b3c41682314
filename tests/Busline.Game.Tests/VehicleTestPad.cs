using System.Numerics;
using Busline.Engine;
using Busline.Game.Vehicles;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Driving;

/// <summary>A bus on a flat test pad, driven by a scripted input at the physics rate.</summary>
sealed class TestPad
{
    public readonly World World = GameServices.NewWorld();
    public readonly SceneObject Bus;
    public readonly BusController Drive;
    public float Time;

    public TestPad(Func<World, SceneObject> template)
    {
        var ground = World.CreateObject("pad");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(8000, 1, 8000);
        Bus = World.CreateFromTemplate(template, Vector3.Zero, Quaternion.Identity);
        Drive = Bus.GetComponent<BusController>()!;
        Drive.Override = new BusInput();
        Run(2f); // settle on the springs
    }

    public Vector3 Position => Drive.Body!.Position;

    public void Set(float throttle = 0, float brake = 0, float steer = 0, bool handbrake = false) =>
        Drive.Override = new BusInput(throttle, brake, steer, handbrake);

    public void Run(float seconds, Func<bool>? until = null)
    {
        int n = (int)MathF.Round(seconds / 0.02f);
        for (int i = 0; i < n; i++)
        {
            World.Frame(0.02f);
            Time += 0.02f;
            if (until is not null && until()) return;
        }
    }

    /// <summary>Seconds from a standstill to a speed at full throttle (NaN if never).</summary>
    public float TimeTo(float kmh, float limit = 60f)
    {
        Set(throttle: 1);
        float start = Time;
        Run(limit, () => Drive.SpeedKmh >= kmh);
        return Drive.SpeedKmh >= kmh ? Time - start : float.NaN;
    }

    /// <summary>Metres from the present speed to a standstill at full brake.</summary>
    public float BrakingDistance()
    {
        var from = Position;
        Set(brake: 1);
        Run(20f, () => MathF.Abs(Drive.Speed) < 0.05f);
        return Vector3.Distance(from, Position);
    }

    public float RollDegrees()
    {
        var up = Vector3.Transform(Vector3.UnitY, Drive.Body!.Rotation);
        return MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * 180f / MathF.PI;
    }
}

