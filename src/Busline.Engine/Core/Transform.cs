using System.Numerics;

namespace Busline.Engine;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
/// <remarks>Axes: x right, y up, z forward. Euler angles are (pitch about x, yaw about y, roll about z)
/// in degrees; an orientation from them applies roll, then pitch, then yaw. Positive pitch looks down,
/// positive yaw turns right.</remarks>
public sealed class Transform
{
    readonly List<Transform> children = new();
    Transform? parent;
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    bool dirty = true;
    // static colliders placed from this transform: a move is reported to the physics world, which then need not poll them all
    internal int StaticBodies;
    internal bool MoveNoted;
    Vector3 worldPosition;
    Quaternion worldRotation = Quaternion.Identity;
    Vector3 worldScale = Vector3.One;

    internal Transform(SceneObject owner) { Owner = owner; }

    /// <summary>The object this transform belongs to.</summary>
    public SceneObject Owner { get; }

    /// <summary>The parent transform, or null for a root.</summary>
    public Transform? Parent => parent;

    /// <summary>The direct children, in the order they were attached.</summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Number of direct children.</summary>
    public int ChildCount => children.Count;

    /// <summary>The child at an index.</summary>
    public Transform GetChild(int i) => children[i];

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Normalize(value); MarkDirty(); } }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get { Refresh(); return worldPosition; }
        set => LocalPosition = parent is null ? value : parent.ToLocal(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>The accumulated scale of the parent chain.</summary>
    public Vector3 LossyScale { get { Refresh(); return worldScale; } }

    /// <summary>World rotation as Euler angles, each in [0, 360).</summary>
    public Vector3 Angles { get => ToEuler(Rotation); set => Rotation = FromEuler(value); }

    /// <summary>Local rotation as Euler angles, each in [0, 360).</summary>
    public Vector3 LocalAngles { get => ToEuler(localRotation); set => LocalRotation = FromEuler(value); }

    /// <summary>The object's forward axis (+z) in world space.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The object's right axis (+x) in world space.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The object's up axis (+y) in world space.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Sets world position and rotation at once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    /// <summary>Turns a local point into world space.</summary>
    public Vector3 ToWorld(Vector3 local)
    {
        Refresh();
        return worldPosition + Vector3.Transform(local * worldScale, worldRotation);
    }

    /// <summary>Turns a world point into local space.</summary>
    public Vector3 ToLocal(Vector3 world)
    {
        Refresh();
        var p = Vector3.Transform(world - worldPosition, Quaternion.Inverse(worldRotation));
        return new Vector3(Div(p.X, worldScale.X), Div(p.Y, worldScale.Y), Div(p.Z, worldScale.Z));
    }

    /// <summary>Turns a local direction into world space (rotation only).</summary>
    public Vector3 ToWorldDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Turns a world direction into this object's axes (rotation only).</summary>
    public Vector3 ToLocalDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns the object so that its forward axis points at a world point, with the world's up as up.</summary>
    public void LookAt(Vector3 target)
    {
        var d = target - Position;
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(d);
    }

    /// <summary>Turns the object to face another transform's position.</summary>
    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Moves the object by a world offset.</summary>
    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Attaches this transform under a new parent (null for root).</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        var pos = Position; var rot = Rotation;
        parent?.children.RemoveSame(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            localRotation = parent is null ? rot : Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            localPosition = parent is null ? pos : parent.ToLocal(pos);
        }
        MarkDirty();
        Owner.OnParentChanged();
    }

    /// <summary>Finds a direct or deeper child by name (first match, depth first).</summary>
    public Transform? Find(string name)
    {
        foreach (var c in children)
        {
            if (c.Owner.Name == name) return c;
            var d = c.Find(name);
            if (d is not null) return d;
        }
        return null;
    }

    /// <summary>True when this transform is the other or lies below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent) if (t == other) return true;
        return false;
    }

    /// <summary>The topmost ancestor.</summary>
    public Transform Root { get { var t = this; while (t.parent is not null) t = t.parent; return t; } }

    /// <summary>Rotation from Euler angles in degrees: roll first, then pitch, then yaw.</summary>
    public static Quaternion FromEuler(Vector3 euler) =>
        Quaternion.CreateFromYawPitchRoll(euler.Y * Engine.Angles.DegToRad, euler.X * Engine.Angles.DegToRad, euler.Z * Engine.Angles.DegToRad);

    /// <summary>Rotation from pitch, yaw and roll in degrees.</summary>
    public static Quaternion FromEuler(float pitch, float yaw, float roll) => FromEuler(new Vector3(pitch, yaw, roll));

    /// <summary>Euler angles (pitch, yaw, roll) in [0, 360) of a rotation.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var r = Vector3.Transform(Vector3.UnitX, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        float sp = Math.Clamp(-f.Y, -1f, 1f);
        float pitch = MathF.Asin(sp);
        float yaw, roll;
        if (MathF.Abs(sp) < 0.99999f)
        {
            yaw = MathF.Atan2(f.X, f.Z);
            roll = MathF.Atan2(r.Y, u.Y);
        }
        else
        {
            // looking straight up or down: fold the roll into the yaw
            roll = 0f;
            yaw = MathF.Atan2(-r.Z, r.X);
        }
        return new Vector3(Engine.Angles.Wrap360(pitch * Engine.Angles.RadToDeg), Engine.Angles.Wrap360(yaw * Engine.Angles.RadToDeg), Engine.Angles.Wrap360(roll * Engine.Angles.RadToDeg));
    }

    /// <summary>The rotation whose forward axis points along a direction, with the world's up as up.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        float len = forward.Length();
        if (len < 1e-9f) return Quaternion.Identity;
        var f = forward / len;
        float pitch = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f));
        float yaw = MathF.Atan2(f.X, f.Z);
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    /// <summary>The yaw in degrees of a horizontal direction, with (sin a, 0, cos a) at yaw a.</summary>
    public static float YawOf(Vector3 dir) => Engine.Angles.Wrap360(MathF.Atan2(dir.X, dir.Z) * Engine.Angles.RadToDeg);

    static float Div(float a, float b) => b == 0f ? 0f : a / b;

    static Quaternion Normalize(Quaternion q)
    {
        float l = q.Length();
        return l > 1e-9f ? Quaternion.Multiply(q, 1f / l) : Quaternion.Identity;
    }

    void MarkDirty()
    {
        // a clean child implies a clean parent, so a dirty transform already has dirty descendants
        if (dirty) return;
        dirty = true;
        if (StaticBodies > 0 && !MoveNoted) { MoveNoted = true; Owner.World.Physics.NoteStaticMoved(this); }
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    void Refresh()
    {
        if (!dirty) return;
        if (parent is null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            parent.Refresh();
            worldRotation = Normalize(parent.worldRotation * localRotation);
            worldScale = parent.worldScale * localScale;
            worldPosition = parent.worldPosition + Vector3.Transform(localPosition * parent.worldScale, parent.worldRotation);
        }
        dirty = false;
    }

    /// <summary>The world matrix (scale, then rotation, then translation), for drawing.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            Refresh();
            return Matrix4x4.CreateScale(worldScale) * Matrix4x4.CreateFromQuaternion(worldRotation) * Matrix4x4.CreateTranslation(worldPosition);
        }
    }
}
