using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.Scenes;

/// <summary>Collects the world's still scenery into a few vertex-coloured meshes, one per map tile.</summary>
/// <remarks>Every separate draw costs a lot under software GL, so a whole tile of houses, roads and trees is one mesh;
/// the tiles stay small enough for the renderer to skip those behind the camera.</remarks>
sealed class TownScenery
{
    const float Tile = 250f;
    const int Tiles = 4;
    readonly MeshBuilder[] tiles = new MeshBuilder[Tiles * Tiles];
    readonly MeshBuilder[] overlays = new MeshBuilder[Tiles * Tiles];

    /// <summary>The builder of the tile that holds a point.</summary>
    public MeshBuilder At(Vector3 p) => Get(tiles, p);

    /// <summary>The builder for flat paint (markings) of the tile that holds a point; drawn over the roads.</summary>
    public MeshBuilder PaintAt(Vector3 p) => Get(overlays, p);

    static MeshBuilder Get(MeshBuilder[] set, Vector3 p)
    {
        int ix = Math.Clamp((int)MathF.Floor((p.X + TownMap.Half) / Tile), 0, Tiles - 1);
        int iz = Math.Clamp((int)MathF.Floor((p.Z + TownMap.Half) / Tile), 0, Tiles - 1);
        return set[iz * Tiles + ix] ??= new MeshBuilder();
    }

    /// <summary>Turns the collected parts into static renderers under a parent.</summary>
    public void Emit(GameObject parent, Material material)
    {
        for (int i = 0; i < tiles.Length; i++)
        {
            Put(parent, "Scenery" + i, tiles[i], material);
            Put(parent, "Paint" + i, overlays[i], material);
        }
    }

    internal static void Put(GameObject parent, string name, MeshBuilder? b, Material material)
    {
        if (b is null || b.TriangleCount == 0) return;
        var go = parent.CreateChild(name);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh(name);
        r.Material = material;
        r.IsStatic = true;
    }
}

/// <summary>Still collision shapes: boxes for buildings, ground slabs and kerbs, meshes for the terrain.</summary>
sealed class TownColliders
{
    readonly GameObject root;
    public int Count { get; private set; }

    public TownColliders(GameObject parent) { root = parent.CreateChild("Colliders"); }

    /// <summary>A solid box at a world centre, turned by yaw degrees.</summary>
    public GameObject Box(Vector3 center, Vector3 size, float yawDeg = 0f, string name = "Solid")
    {
        var go = root.CreateChild(name);
        go.Transform.Position = center;
        go.Transform.Rotation = Transform.FromEuler(0f, yawDeg, 0f);
        go.AddComponent<BoxCollider>().Size = size;
        Count++;
        return go;
    }

    /// <summary>A solid triangle mesh in world coordinates.</summary>
    public void Mesh(Mesh mesh, string name)
    {
        var go = root.CreateChild(name);
        go.AddComponent<MeshCollider>().Mesh = mesh;
        Count++;
    }
}
