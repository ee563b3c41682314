using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content;

// joining meshes and the finished mesh
public sealed partial class MeshBuilder
{
    /// <summary>Copies a mesh in, through <paramref name="local"/> (then the current transform), tinted by <paramref name="tint"/>.</summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4 local, Color? tint = null)
    {
        Push(local);
        var t = tint ?? Color.White;
        int start = VertexCount;
        var src = mesh.Colors;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var keep = Color;
            Color = src is null ? t : src[i].ToColor() * t;
            Vertex(mesh.Vertices[i], mesh.Normals[i], mesh.Uvs[i]);
            Color = keep;
        }
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            int a = start + idx[i], b = start + idx[i + 1], c = start + idx[i + 2];
            if (mirrored) (b, c) = (c, b);
            indices.Add(a); indices.Add(b); indices.Add(c);
        }
        Pop();
        return this;
    }

    /// <summary>Copies another builder's parts in, through <paramref name="local"/>, tinted by <paramref name="tint"/>.</summary>
    public MeshBuilder Append(MeshBuilder other, Matrix4x4 local, Color? tint = null) => Append(other.ToMesh("part"), local, tint);

    /// <summary>Makes the engine mesh (the builder can go on collecting afterwards).</summary>
    public Mesh ToMesh(string name) =>
        new(name, positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray(), colors.ToArray());
}
