using System.Numerics;

namespace Busline.Desktop.Rendering;

/// <summary>One camera's matrices and frustum for a frame.</summary>
/// <remarks>The engine's world is left-handed (x right, y up, z forward); OpenGL looks down -z.
/// The view flips z, so the engine's +x lands on the screen's right and a triangle that winds
/// counter-clockwise as the viewer sees it stays counter-clockwise on screen (GL's front face).</remarks>
internal struct ViewSetup
{
    public Matrix4x4 View;        // row-vector convention (System.Numerics)
    public Matrix4x4 Projection;  // row-vector convention
    public Matrix4x4 ViewProjection;
    public Vector3 Position, Forward, Right, Up;
    public float TanHalfY, TanHalfX, Near, Far;
    // frustum planes (a, b, c, d): inside when a·x + b·y + c·z + d >= 0
    public Vector4 P0, P1, P2, P3, P4, P5;

    public static ViewSetup For(Vector3 position, Quaternion rotation, float fovY, float aspect, float near, float far)
    {
        var v = new ViewSetup { Position = position, Near = near, Far = far };
        v.Forward = Vector3.Transform(Vector3.UnitZ, rotation);
        v.Right = Vector3.Transform(Vector3.UnitX, rotation);
        v.Up = Vector3.Transform(Vector3.UnitY, rotation);
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var inv);
        v.View = inv * Matrix4x4.CreateScale(1f, 1f, -1f);
        fovY = Math.Clamp(fovY, 1f, 179f);
        v.TanHalfY = MathF.Tan(fovY * MathF.PI / 360f);
        v.TanHalfX = v.TanHalfY * aspect;
        float f = 1f / v.TanHalfY;
        // the OpenGL perspective matrix (depth -1..1), written for row vectors
        v.Projection = new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
        v.ViewProjection = v.View * v.Projection;
        var m = v.ViewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        v.P0 = c4 + c1; v.P1 = c4 - c1; v.P2 = c4 + c2; v.P3 = c4 - c2; v.P4 = c4 + c3; v.P5 = c4 - c3;
        return v;
    }

    /// <summary>False when a world box lies wholly outside the frustum.</summary>
    public readonly bool Visible(Vector3 min, Vector3 max) =>
        Inside(P0, min, max) && Inside(P1, min, max) && Inside(P2, min, max) &&
        Inside(P3, min, max) && Inside(P4, min, max) && Inside(P5, min, max);

    static bool Inside(Vector4 p, Vector3 min, Vector3 max)
    {
        float x = p.X >= 0 ? max.X : min.X, y = p.Y >= 0 ? max.Y : min.Y, z = p.Z >= 0 ? max.Z : min.Z;
        return p.X * x + p.Y * y + p.Z * z + p.W >= 0f;
    }

    /// <summary>Screen position in pixels of the viewport (y down) and whether the point lies in front of the camera.</summary>
    public readonly bool ToViewport(Vector3 world, float width, float height, out Vector2 pixel)
    {
        var c = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        if (c.W <= 1e-5f) { pixel = default; return false; }
        float nx = c.X / c.W, ny = c.Y / c.W;
        pixel = new Vector2((nx * 0.5f + 0.5f) * width, (0.5f - ny * 0.5f) * height);
        return true;
    }

    /// <summary>A local box moved by a world matrix, as a world box.</summary>
    public static void TransformBox(in Matrix4x4 m, Vector3 min, Vector3 max, out Vector3 wmin, out Vector3 wmax)
    {
        var c = (min + max) * 0.5f; var e = (max - min) * 0.5f;
        var wc = Vector3.Transform(c, m);
        var we = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        wmin = wc - we; wmax = wc + we;
    }
}
