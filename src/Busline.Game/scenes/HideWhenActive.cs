using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Progress;
using Busline.Game.Route;

namespace Busline.Game.Scenes;

/// <summary>Hides its object while another object is shown (a resting stone makes way for the rolling one).</summary>
public sealed class HideWhenActive : Component, IEveryFrame
{
    /// <summary>The object whose showing hides this one.</summary>
    public SceneObject? Watched;
    MeshRenderer? view;

    protected override void BeforeFirstFrame() => view = GetComponent<MeshRenderer>();

    public void EveryFrame()
    {
        if (view is null) return;
        bool show = !Watched.IsLive() || !Watched.ShownSelf;
        if (view.Enabled != show) view.Enabled = show;
    }
}
