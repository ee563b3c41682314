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
    readonly MeshBuilder[] grounds = new MeshBuilder[Tiles * Tiles];

    /// <summary>The builder of the tile that holds a point.</summary>
    public MeshBuilder At(Vector3 p) => Get(tiles, p);

    /// <summary>The builder for what lies flat on the ground (road surfaces, verges) of the tile that holds a point.</summary>
    public MeshBuilder GroundAt(Vector3 p) => Get(grounds, p);

    /// <summary>The builder for flat paint (markings) of the tile that holds a point; drawn over the roads.</summary>
    public MeshBuilder PaintAt(Vector3 p) => Get(overlays, p);

    static MeshBuilder Get(MeshBuilder[] set, Vector3 p)
    {
        int ix = Math.Clamp((int)MathF.Floor((p.X + TownMap.Half) / Tile), 0, Tiles - 1);
        int iz = Math.Clamp((int)MathF.Floor((p.Z + TownMap.Half) / Tile), 0, Tiles - 1);
        return set[iz * Tiles + ix] ??= new MeshBuilder();
    }

    /// <summary>Turns the collected parts into meshes for the recipe.</summary>
    public void Emit(TownRecipe recipe)
    {
        // each mesh is a copy of a big builder: made side by side, listed in the old order
        var made = new (string Name, Mesh? Mesh)[tiles.Length * 3];
        Parallel.For(0, made.Length, k =>
        {
            int i = k / 3;
            var (name, b) = (k % 3) switch { 0 => ("Scenery" + i, tiles[i]), 1 => ("Roads" + i, grounds[i]), _ => ("Paint" + i, overlays[i]) };
            made[k] = (name, b is null || b.TriangleCount == 0 ? null : b.ToMesh(name));
        });
        for (int k = 0; k < made.Length; k++)
            if (made[k].Mesh is { } mesh) (k % 3 == 0 ? recipe.Renderers : recipe.Grounds).Add((made[k].Name, mesh));
    }
}

/// <summary>Still collision shapes: boxes for buildings and the ground slab, meshes for the terrain.</summary>
sealed class TownColliders
{
    readonly TownRecipe recipe;

    public TownColliders(TownRecipe recipe) { this.recipe = recipe; }

    /// <summary>A solid box at a world centre, turned by yaw degrees.</summary>
    public void Box(Vector3 center, Vector3 size, float yawDeg = 0f, string name = "Solid") =>
        recipe.Boxes.Add((name, center, size, yawDeg));

    /// <summary>A tree crown: not solid, but the cameras keep out of it (an ellipsoid: centre and half sizes).</summary>
    public void Crown(Vector3 center, Vector3 radii) => recipe.Crowns.Add((center, radii));

    /// <summary>A solid triangle mesh in world coordinates.</summary>
    public void Mesh(Mesh mesh, string name) => recipe.Meshes.Add((name, mesh));
}

/// <summary>The still world as data: its meshes and collision shapes, built once per world and reused on every reload.</summary>
sealed class TownRecipe
{
    /// <summary>The one material of all vertex-coloured scenery.</summary>
    public readonly Material Material = new("Scenery", Color.White);
    public readonly List<(string Name, Mesh Mesh)> Renderers = new();
    /// <summary>The ground and what lies flat on it: the terrain, roads, verges and paint. Their detail is in vertex
    /// colours alone: a detail texture over the ground cost software GL about as much again as the whole frame.</summary>
    public readonly List<(string Name, Mesh Mesh)> Grounds = new();
    public readonly List<(string Name, Vector3 Center, Vector3 Size, float Yaw)> Boxes = new();
    public readonly List<(string Name, Mesh Mesh)> Meshes = new();
    /// <summary>The tree crowns the cameras keep out of.</summary>
    public readonly List<(Vector3 Centre, Vector3 Radii)> Crowns = new();
    /// <summary>Centre lines of the roads and their widths (where a bus can be put back).</summary>
    public readonly List<(Vector3[] Line, float Width)> Roads = new();
    /// <summary>Where the ground is hard (roads, pavements, yards): no wheel dust there.</summary>
    public readonly Effects.PavedGround Paved = new();

    /// <summary>Creates the renderers and colliders under a root.</summary>
    public void CreateFromTemplate(SceneObject root)
    {
        var scenery = root.CreateChild("Scenery");
        foreach (var (name, mesh) in Renderers)
        {
            var go = scenery.CreateChild(name);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = Material;
            r.IsStatic = true;
        }
        foreach (var (name, mesh) in Grounds)
        {
            var r = scenery.CreateChild(name).AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = Material;
            r.IsStatic = true;
        }
        var solids = root.CreateChild("Colliders");
        foreach (var (name, center, size, yaw) in Boxes)
        {
            var go = solids.CreateChild(name);
            go.Transform.Position = center;
            go.Transform.Rotation = Transform.FromEuler(0f, yaw, 0f);
            go.AddComponent<BoxCollider>().Size = size;
        }
        foreach (var (name, mesh) in Meshes)
            solids.CreateChild(name).AddComponent<MeshCollider>().Mesh = mesh;
        solids.AddComponent<Cameras.CameraBlockers>().Fill(Crowns);
    }
}

/// <summary>Per-world keeper of the built town, so reloading the driving scene skips the building.</summary>
public sealed class TownCache
{
    internal TownRecipe? Recipe;
}
