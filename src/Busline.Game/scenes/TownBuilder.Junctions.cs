using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.Scenes;

sealed partial class TownBuilder
{
    // Where two roads cross, both strips lie at the same height and would fight over the same pixels: a plain square of
    // asphalt a little above both covers the crossing (a junction has no tyre tracks of its own either).
    void JunctionSquares()
    {
        foreach (var j in junctions)
        {
            Vector3 dirA = default, at = j;
            float wA = 0f, wB = 0f;
            foreach (var (line, width, _, _, _, dirt) in roads)
            {
                if (dirt) continue;
                for (int i = 1; i < line.Count; i++)
                {
                    var a = line[i - 1]; var b = line[i];
                    var ab = new Vector2(b.X - a.X, b.Z - a.Z);
                    float len2 = ab.LengthSquared();
                    if (len2 < 1e-6f) continue;
                    float t = Math.Clamp(Vector2.Dot(new Vector2(j.X - a.X, j.Z - a.Z), ab) / len2, 0f, 1f);
                    var p = Vector3.Lerp(a, b, t);
                    if (new Vector2(p.X - j.X, p.Z - j.Z).LengthSquared() > 0.25f) continue;
                    var d = Vector3.Normalize(new Vector3(ab.X, 0, ab.Y));
                    if (wA <= 0f) { dirA = d; wA = width; at = p; }
                    else if (MathF.Abs(Vector3.Dot(d, dirA)) < 0.2f) wB = MathF.Max(wB, width);
                    else wA = MathF.Max(wA, width);
                    break;
                }
            }
            if (wB <= 0f) continue;
            var c = Palette.Shade(Palette.Asphalt, TownGround.Wear(at) * 0.96f);
            Stripe(scenery.PaintAt(at), at - dirA * (wB * 0.5f), at + dirA * (wB * 0.5f), wA, c, JunctionLift);
        }
    }

    // above the roads (0.03) and below the patches (0.042) and the paint (0.05)
    const float JunctionLift = 0.036f;
}
