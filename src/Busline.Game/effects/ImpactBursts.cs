using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Effects;

/// <summary>On a vehicle: dust where it knocks into something, by how hard, and sparks when it hits stone, metal or a wall
/// hard, and for as long as it then grinds along it.</summary>
/// <remarks>The physics tells only when a contact starts; while a hard side contact lasts, a short ray from the
/// touching point of the body towards the wall checks each frame that it still touches.</remarks>
public sealed class ImpactBursts : Component, ICollisionReceiver, IEveryFrame
{
    /// <summary>Objects by name that are soft (wood, straw): no sparks off them.</summary>
    public string[] softNames = { "Trunk", "HayBale" };
    /// <summary>Loose things lighter than this (kg) throw no sparks (cones, boxes).</summary>
    public float lightMass = 100f;

    Rigidbody? body;
    ParticleSystem? pool;
    double lastHit = -10;

    // the scrape under way: where on the body it touches (local), and the wall's normal towards the body (world)
    bool scraping;
    Vector3 scrapeLocal, scrapeNormal;
    float sparksOwed, missing;
    // how far from the body's side the wall may stand and still touch, m
    const float Reach = 0.25f, Inset = 0.4f;

    /// <summary>True while the body grinds along something hard.</summary>
    public bool Scraping => scraping;

    /// <inheritdoc/>
    protected override void BeforeFirstFrame() => body = GetComponent<Rigidbody>();

    /// <inheritdoc/>
    public void OnCollision(Collision collision)
    {
        float speed = collision.RelativeSpeed;
        if (!float.IsFinite(speed) || speed < Bursts.DustFrom) return;
        if (collision.Tag == "passenger") return;
        bool hard = Hard(collision);
        // a side contact with something hard may go on as a scrape
        if (hard && !scraping) BeginScrape(collision);
        // one burst per knock: contacts flicker while bodies settle
        double now = World.Time.Clock;
        if (now - lastHit < 0.2) return;
        if (!pool.IsLive()) pool = World.FindFirst<ParticleSystem>();
        if (pool is null) return;
        lastHit = now;

        var at = collision.Point;
        var centre = body is not null ? body.Position : Transform.Position;
        // the normal turned to point away from what was hit, towards the vehicle
        var n = collision.Normal;
        if (!float.IsFinite(n.X + n.Y + n.Z) || n.LengthSquared() < 1e-6f) n = centre - at;
        if (Vector3.Dot(n, centre - at) < 0f) n = -n;
        n = n.LengthSquared() > 1e-6f ? Vector3.Normalize(n) : Vector3.UnitY;
        var carry = body is not null ? body.Velocity : Vector3.Zero;
        if (!float.IsFinite(carry.X + carry.Y + carry.Z)) carry = Vector3.Zero;

        // up and out to the sides, where the chase view sees past the body
        pool.Emit(Bursts.ImpactDust(speed, carry), at, n * 0.4f + Vector3.UnitY);
        // landing on the ground raises dust only
        bool ground = n.Y > 0.7f;
        if (!ground && speed >= Bursts.SparksFrom && hard)
            pool.Emit(Bursts.Sparks(speed, carry), at, n * 0.3f + Vector3.UnitY * 0.7f);
    }

    void BeginScrape(Collision c)
    {
        var centre = body is not null ? body.Position : Transform.Position;
        var n = c.Normal;
        if (!float.IsFinite(n.X + n.Y + n.Z) || n.LengthSquared() < 1e-6f) return;
        if (Vector3.Dot(n, centre - c.Point) < 0f) n = -n;
        n = Vector3.Normalize(n);
        if (MathF.Abs(n.Y) > 0.7f || !float.IsFinite(c.Point.X + c.Point.Y + c.Point.Z)) return; // ground or a roof: no scrape
        scraping = true;
        scrapeLocal = Transform.ToLocal(c.Point);
        scrapeNormal = n;
        sparksOwed = 0f;
        missing = 0f;
    }

    /// <inheritdoc/>
    public void EveryFrame()
    {
        if (!scraping) return;
        float dt = World.Time.FrameTime;
        if (dt <= 0f) return;
        var at = Transform.ToWorld(scrapeLocal);
        // from just inside the body out to the wall; the body itself is left out
        var from = at + scrapeNormal * Inset;
        bool touching = body is not null
            ? World.Physics.Raycast(from, -scrapeNormal, Inset + Reach, out var hit, body)
            : World.Physics.Raycast(from, -scrapeNormal, Inset + Reach, out hit, Owner);
        if (touching && (hit.Collider is null || hit.Collider.IsTrigger || MathF.Abs(hit.Normal.Y) > 0.7f || !HardThing(hit.Collider.AttachedRigidbody, hit.Collider.Owner.Name)))
            touching = false;
        if (!touching)
        {
            // a bump in the wall or a frame's gap keeps the scrape; a clear gap ends it
            missing += dt;
            if (missing > 0.15f) scraping = false;
            return;
        }
        missing = 0f;
        var v = body is not null ? body.GetPointVelocity(hit.Point) : Vector3.Zero;
        if (hit.Collider!.AttachedRigidbody is Rigidbody other) v -= other.GetPointVelocity(hit.Point);
        if (!float.IsFinite(v.X + v.Y + v.Z)) return;
        var n = float.IsFinite(hit.Normal.X + hit.Normal.Y + hit.Normal.Z) && hit.Normal.LengthSquared() > 0.5f ? hit.Normal : scrapeNormal;
        var slide = v - Vector3.Dot(v, n) * n;
        float speed = slide.Length();
        sparksOwed += Bursts.ScrapeRate(speed) * dt;
        int count = (int)sparksOwed;
        if (count == 0) return;
        sparksOwed -= count;
        if (!pool.IsLive()) pool = World.FindFirst<ParticleSystem>();
        if (pool is null) return;
        // thrown back along the slide, out from the wall and up: the trail the chase view sees behind the bus
        var back = speed > 1e-3f ? -slide / speed : Vector3.Zero;
        var carry = body is not null ? body.Velocity : Vector3.Zero;
        if (!float.IsFinite(carry.X + carry.Y + carry.Z)) carry = Vector3.Zero;
        pool.Emit(Bursts.ScrapeSparks(speed, count, carry), hit.Point, back * 0.7f + n * 0.5f + Vector3.UnitY * 0.4f);
    }

    bool HardThing(Rigidbody? rb, string name) => rb is not null ? rb.Mass >= lightMass : Array.IndexOf(softNames, name) < 0;

    bool Hard(Collision c) => HardThing(c.Rigidbody, c.Owner.Name);
}
