using Busline.Engine;
using Image = Busline.Engine.Image;

namespace Busline.Desktop.Rendering;

// hidden objects of a new scene: their meshes and textures go up a few a frame, not in the frame they first show
internal sealed partial class SceneRenderer
{
    /// <summary>Lists the new scene's hidden objects whose meshes and textures are not on the GPU yet (a lamp lit only
    /// on a hold, a card's picture); <see cref="UploadHidden"/> puts a few of them up each frame while the briefing
    /// stands, so their first showing, mid-drive, uploads and allocates nothing.</summary>
    void ListHidden()
    {
        hiddenRenderers.Clear(); hiddenImages.Clear();
        world.FindAll(hiddenRenderers, includeInactive: true);
        world.FindAll(hiddenImages, includeInactive: true);
        hiddenNext = 0;
    }

    void UploadHidden()
    {
        int total = hiddenRenderers.Count + hiddenImages.Count, uploads = 0;
        for (; hiddenNext < total && uploads < HiddenPerFrame; hiddenNext++)
        {
            if (hiddenNext < hiddenRenderers.Count)
            {
                var r = hiddenRenderers[hiddenNext];
                if (!r.IsLive() || r.IsEnabledAndShown || r.IsStatic || r.Mesh is null || r.Material is null) continue;
                if (r.Mesh.RenderCache is null) { gpu.Mesh(r.Mesh); uploads++; }
                if (r.Material.MainTexture is { RenderCache: null } t) { gpu.Texture(t); uploads++; }
            }
            else
            {
                var im = hiddenImages[hiddenNext - hiddenRenderers.Count];
                if (!im.IsLive()) continue;
                if (im.Sprite?.Texture is { RenderCache: null } a) { gpu.Texture(a); uploads++; }
                if (im.Material?.MainTexture is { RenderCache: null } b) { gpu.Texture(b); uploads++; }
            }
        }
        if (hiddenNext >= total && total > 0) { hiddenRenderers.Clear(); hiddenImages.Clear(); hiddenNext = 0; }
    }

    /// <summary>Hidden objects still to be looked at for their meshes and textures (tests wait for 0).</summary>
    internal int HiddenLeft => hiddenRenderers.Count + hiddenImages.Count - hiddenNext;

    const int HiddenPerFrame = 4;
    readonly List<MeshRenderer> hiddenRenderers = new();
    readonly List<Image> hiddenImages = new();
    int hiddenNext;
}
