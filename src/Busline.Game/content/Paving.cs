using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>Pavement tops laid in flags. The flags and their joints cost no triangles: a top is one quad whose uv
/// count flags along and across it, with v moved far below any texture's (<see cref="Mark"/>); the scene shader
/// draws the joints on whole numbers and gives each flag its own shade.</summary>
public static class Paving
{
    /// <summary>Added to v on a flagged top; the scene shader takes any v below half of it for a top's.</summary>
    public const float Mark = -8192f;
    /// <summary>About how long and wide a flag is.</summary>
    public const float Flag = 1.5f;

    /// <summary>A flat top at <paramref name="centre"/> (its middle) of the given size in x and z, laid in flags of
    /// about <see cref="Flag"/> along its length and across, in the flags' mean colour.</summary>
    public static void FlaggedTop(MeshBuilder b, Vector3 centre, float sizeX, float sizeZ, Color mean)
    {
        bool longX = sizeX >= sizeZ;
        float length = longX ? sizeX : sizeZ, across = longX ? sizeZ : sizeX;
        float flags = Math.Max(1, (int)MathF.Round(length / Flag)), rows = Math.Max(1, (int)MathF.Round(across / Flag));
        // whole-number offsets, so that slabs side by side do not repeat each other's shades
        int seed = (int)MathF.Floor(centre.X * 3f) * 92821 + (int)MathF.Floor(centre.Z * 3f);
        float u0 = MathF.Floor(Hash.Unit(733, seed) * 200f), v0 = Mark + MathF.Floor(Hash.Unit(734, seed) * 16f);
        var keep = b.Color;
        b.Color = mean;
        float hx = sizeX * 0.5f, hz = sizeZ * 0.5f;
        Span<int> corner = stackalloc int[4];
        for (int i = 0; i < 4; i++)
        {
            float sx = i is 1 or 2 ? 1f : 0f, sz = i >= 2 ? 1f : 0f;
            var uv = longX ? new Vector2(u0 + sx * flags, v0 + sz * rows) : new Vector2(u0 + sz * flags, v0 + sx * rows);
            corner[i] = b.Vertex(centre + new Vector3(-hx + sx * sizeX, 0f, -hz + sz * sizeZ), Vector3.UnitY, uv);
        }
        b.Quad(corner[0], corner[1], corner[2], corner[3]);
        b.Color = keep;
    }
}
