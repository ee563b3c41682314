using System.Numerics;
using Raylib_cs;

namespace Busline.Desktop.Rendering;

/// <summary>What the scene renderer sent to the GPU in one frame: its views, its draw calls with their material
/// values, and the state changes between them (the benchmark and the tests count what was sent, and where).</summary>
/// <remarks>Filled only while set on the renderer; the renderer clears it each frame.</remarks>
internal sealed class DrawLog
{
    internal enum Kind : byte { Draw, CullFront, CullBack, TransparentBegin, TransparentEnd, Sky }

    /// <summary>One camera's view: where it lands on the target, how it clears, and the draws that follow it.</summary>
    internal struct View
    {
        public ViewSetup Setup;
        public int X, Y, W, H, TargetH;
        public Color Clear;
        public bool Sky, SkyAlpha;
        public int FirstItem, ItemCount;
    }

    /// <summary>A draw call (mesh, transform as sent, material values) or a state change.</summary>
    internal struct Item
    {
        public Kind Kind;
        public Mesh Mesh;
        public Matrix4x4 Transform;
        public Color Albedo;
        public Texture2D Texture;
        public Vector2 UvOffset, UvScale;
        public float Unlit;
        public Vector3 Emission;
    }

    public readonly List<View> Views = new();
    public readonly List<Item> Items = new();
    public Vector3 ToSun, SunColor;
    /// <summary>The draw distance's fog (none at x, full at y).</summary>
    public Vector2 FogFar;
    /// <summary>A screen effect drew into a texture this frame (the plain loop does not redo effects).</summary>
    public bool UsedEffect;
    /// <summary>Frames recorded since the log was set.</summary>
    public int Frames;

    internal void BeginFrame()
    {
        Views.Clear(); Items.Clear();
        UsedEffect = false;
        Frames++;
    }

    internal void Scene(Vector3 toSun, Vector3 sunColor) { ToSun = toSun; SunColor = sunColor; }

    internal void BeginView(in ViewSetup setup, int x, int y, int w, int h, int targetH, Color clear, bool sky, bool skyAlpha)
        => Views.Add(new View { Setup = setup, X = x, Y = y, W = w, H = h, TargetH = targetH, Clear = clear, Sky = sky, SkyAlpha = skyAlpha, FirstItem = Items.Count });

    internal void EndView()
    {
        var v = Views[^1];
        v.ItemCount = Items.Count - v.FirstItem;
        Views[^1] = v;
    }

    internal void State(Kind kind) => Items.Add(new Item { Kind = kind });

    internal void Draw(Mesh mesh, in Matrix4x4 transform, Color albedo, Texture2D texture, Vector2 uvOffset, Vector2 uvScale, float unlit, Vector3 emission)
        => Items.Add(new Item { Kind = Kind.Draw, Mesh = mesh, Transform = transform, Albedo = albedo, Texture = texture, UvOffset = uvOffset, UvScale = uvScale, Unlit = unlit, Emission = emission });

    /// <summary>Draw calls recorded in this frame.</summary>
    public int DrawCount
    {
        get
        {
            int n = 0;
            foreach (var it in Items) if (it.Kind == Kind.Draw) n++;
            return n;
        }
    }
}
