namespace Busline.Engine;

/// <summary>Draws a mesh with a material at its object's transform; switch Enabled to show or hide it.</summary>
public sealed class MeshRenderer : Component
{
    /// <summary>The mesh to draw.</summary>
    public Mesh? Mesh { get; set; }
    /// <summary>The material to draw it with (may be shared).</summary>
    public Material? Material { get; set; }
    /// <summary>Never moves after the scene is built: drawing merges such renderers by material.</summary>
    public bool IsStatic { get; set; }
}
