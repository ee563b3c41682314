using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Vehicles;

/// <summary>How one bus design drives, measured on a flat test pad with the real body, wheels and driving model.</summary>
/// <param name="Name">The design's name.</param>
/// <param name="ZeroTo50">Seconds from a standstill to 50 km/h at full throttle.</param>
/// <param name="FullBrakeDistance">Metres from 50 km/h to a standstill at full brake.</param>
/// <param name="FullBrakeDecel">Mean deceleration of that stop, m/s².</param>
/// <param name="ServiceBrakeDecel">Mean deceleration from 50 km/h with the pedal at 70 %, m/s².</param>
/// <param name="CoastLoss">km/h lost in 5 s of coasting from 50 km/h, no pedal.</param>
/// <param name="TopSpeed">Highest speed held at full throttle, km/h.</param>
/// <param name="TurningCircle">Wall-to-wall turning circle at full lock (the body's outermost corner), metres.</param>
public readonly record struct DrivingFigures(string Name, float ZeroTo50, float FullBrakeDistance, float FullBrakeDecel,
    float ServiceBrakeDecel, float CoastLoss, float TopSpeed, float TurningCircle)
{
    const float Step = 0.02f;

    /// <summary>Measures a bus template; takes a few seconds of CPU (about five minutes of game time).</summary>
    /// <param name="name">The bus's name in the table.</param>
    /// <param name="template">The bus template.</param>
    /// <param name="world">An empty world with the game's services, for the test pad.</param>
    public static DrivingFigures Measure(string name, Func<World, SceneObject> template, World world)
    {
        var pad = new Pad(template, world);
        float t50 = pad.TimeTo(50f);

        pad.TimeTo(50f);
        var (brakeDist, brakeDecel) = pad.StopFrom(1f);
        pad.TimeTo(50f);
        var (_, serviceDecel) = pad.StopFrom(0.7f);

        pad.TimeTo(50f);
        float before = pad.Drive.SpeedKmh;
        pad.Set();
        pad.Run(5f);
        float coast = before - pad.Drive.SpeedKmh;
        pad.StopFrom(1f);

        pad.Set(throttle: 1f);
        float top = 0f;
        for (int i = 0; i < 100 * 50; i++) { pad.Run(Step); top = MathF.Max(top, pad.Drive.SpeedKmh); }
        pad.StopFrom(1f);

        return new DrivingFigures(name, t50, brakeDist, brakeDecel, serviceDecel, coast, top, pad.TurningCircle());
    }

    /// <summary>All buses in garage order (pass the bus templates, e.g. BusTemplates.All, and GameServices.NewWorld).</summary>
    public static DrivingFigures[] MeasureAll(IReadOnlyList<Func<World, SceneObject>> all, Func<World> newWorld)
    {
        var names = new[] { "City", "Midi", "Coach" };
        var figures = new DrivingFigures[all.Count];
        for (int i = 0; i < all.Count; i++) figures[i] = Measure(i < names.Length ? names[i] : "Bus" + i, all[i], newWorld());
        return figures;
    }

    /// <summary>The real ranges the figures should fall in, by design (length decides the turning circle).</summary>
    public static (float min, float max) TurningRange(string name) => name switch
    {
        "Midi" => (15f, 18.5f),
        "Coach" => (21f, 24.5f),
        _ => (21f, 23.5f),
    };

    /// <summary>The governed top speed the design should hold, km/h.</summary>
    public static float GovernedSpeed(string name) => name == "Coach" ? 100f : 80f;

    sealed class Pad
    {
        readonly World world;
        public readonly BusController Drive;
        readonly Rigidbody body;
        readonly BoxCollider shell;

        public Pad(Func<World, SceneObject> template, World world)
        {
            this.world = world;
            var ground = world.CreateObject("pad");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(20000, 1, 20000);
            var bus = world.CreateFromTemplate(template, Vector3.Zero, Quaternion.Identity);
            Drive = bus.GetComponent<BusController>()!;
            body = bus.GetComponent<Rigidbody>()!;
            shell = bus.FindBelow<BoxCollider>()!;
            Drive.Override = new BusInput();
            Run(2f); // settle on the springs
        }

        public void Set(float throttle = 0, float brake = 0, float steer = 0) => Drive.Override = new BusInput(throttle, brake, steer);

        public void Run(float seconds, Func<bool>? until = null)
        {
            int n = Math.Max(1, (int)MathF.Round(seconds / Step));
            for (int i = 0; i < n; i++)
            {
                world.Frame(Step);
                if (until is not null && until()) return;
            }
        }

        public float TimeTo(float kmh)
        {
            Set(throttle: 1f);
            int steps = 0;
            while (Drive.SpeedKmh < kmh && steps < 60 * 50) { Run(Step); steps++; }
            return Drive.SpeedKmh >= kmh ? steps * Step : float.NaN;
        }

        public (float distance, float decel) StopFrom(float pedal)
        {
            float v0 = MathF.Abs(Drive.Speed);
            var from = body.Position;
            Set(brake: pedal);
            Run(30f, () => MathF.Abs(Drive.Speed) < 0.05f);
            Set();
            float d = Vector3.Distance(from, body.Position);
            Run(1f);
            return (d, d > 0.01f ? v0 * v0 / (2f * d) : float.NaN);
        }

        /// <summary>Creeps round at full right lock and walking pace for more than a full turn; the diameter of the circle
        /// swept by the body's outermost corner.</summary>
        public float TurningCircle()
        {
            var pts = new List<Vector2>();
            var corners = new Vector3[4];
            var c = shell.Center; var h = shell.Size * 0.5f;
            corners[0] = new(c.X - h.X, c.Y, c.Z + h.Z); corners[1] = new(c.X + h.X, c.Y, c.Z + h.Z);
            corners[2] = new(c.X - h.X, c.Y, c.Z - h.Z); corners[3] = new(c.X + h.X, c.Y, c.Z - h.Z);
            var centres = new List<Vector2>();
            Set(throttle: 0.3f, steer: 1f);
            Run(3f);
            for (int i = 0; i < 60 * 50; i++)
            {
                float speed = Drive.SpeedKmh;
                Set(throttle: speed < 5f ? 0.35f : 0f, brake: speed > 7f ? 0.3f : 0f, steer: 1f);
                Run(Step);
                var t = shell.Transform;
                for (int k = 0; k < 4; k++)
                {
                    var p = t.ToWorld(corners[k]);
                    pts.Add(new Vector2(p.X, p.Z));
                }
                var at = body.Position;
                centres.Add(new Vector2(at.X, at.Z));
            }
            // the turn's centre is the middle of the path of the bus's origin
            var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
            foreach (var p in centres) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
            var centre = (min + max) * 0.5f;
            float r = 0f;
            foreach (var p in pts) r = MathF.Max(r, Vector2.Distance(p, centre));
            return 2f * r;
        }
    }
}
