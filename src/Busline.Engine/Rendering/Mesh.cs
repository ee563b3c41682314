using System.Numerics;

namespace Busline.Engine;

/// <summary>Triangle mesh data: positions, normals, texture coordinates, optional vertex colours, indices.</summary>
/// <remarks>Triangles wind counter-clockwise seen from the front (the side the normal points to).</remarks>
public sealed class Mesh
{
    /// <summary>Creates a mesh from arrays (normals and uvs must match the vertex count).</summary>
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices, ByteColor[]? colors = null)
    {
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length)
            throw new ArgumentException("normals and uvs must have one entry per vertex");
        if (indices.Length % 3 != 0) throw new ArgumentException("indices must come in threes");
        if (colors is not null && colors.Length != vertices.Length) throw new ArgumentException("colors must have one entry per vertex");
        Name = name; Vertices = vertices; Normals = normals; Uvs = uvs; Indices = indices; Colors = colors;
        RecalculateBounds();
    }

    /// <summary>A name for logs.</summary>
    public string Name { get; }
    /// <summary>Vertex positions.</summary>
    public Vector3[] Vertices { get; private set; }
    /// <summary>Vertex normals.</summary>
    public Vector3[] Normals { get; private set; }
    /// <summary>Texture coordinates.</summary>
    public Vector2[] Uvs { get; private set; }
    /// <summary>Vertex colours, multiplied with the material colour; null means white.</summary>
    public ByteColor[]? Colors { get; private set; }
    /// <summary>Triangle indices, three per triangle.</summary>
    public int[] Indices { get; private set; }
    /// <summary>Smallest corner of the bounds.</summary>
    public Vector3 BoundsMin { get; private set; }
    /// <summary>Largest corner of the bounds.</summary>
    public Vector3 BoundsMax { get; private set; }
    /// <summary>Grows by one at every change, so drawing code knows to upload again.</summary>
    public int Version { get; private set; }
    /// <summary>Owned by the drawing backend (its uploaded copy); the engine never reads it.</summary>
    public object? RenderCache { get; set; }

    /// <summary>Number of triangles.</summary>
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Replaces the geometry.</summary>
    public void Set(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices, ByteColor[]? colors = null)
    {
        Vertices = vertices; Normals = normals; Uvs = uvs; Indices = indices; Colors = colors;
        RecalculateBounds();
        Version++;
    }

    void RecalculateBounds()
    {
        if (Vertices.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        BoundsMin = min; BoundsMax = max;
    }
}
