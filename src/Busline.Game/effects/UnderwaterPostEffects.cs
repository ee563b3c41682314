using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Effects;

/// <summary>On the water surface: gives the main camera light shafts and an underwater fog switch,
/// and shows the shafts only while the camera is below the surface.</summary>
public sealed class UnderwaterPostEffects : Component, IEveryFrame
{
    /// <summary>Underwater fog colour handed to the camera's fog switch.</summary>
    public Color FogColor = new(0.34117648f, 0.74509805f, 0.85882354f, 1f);
    /// <summary>Underwater fog density handed to the camera's fog switch.</summary>
    public float FogDensity = 0.05f;
    /// <summary>Kept for the scene's configuration; the shafts are installed either way.</summary>
    public bool UseSunShafts = true;
    /// <summary>Strength of the light shafts.</summary>
    public float SunShuftsIntensity = 1.5f;
    /// <summary>How the shafts combine with the picture.</summary>
    public ShaftsBlendMode SunShuftsScreenBlendMode = ShaftsBlendMode.Screen;

    Vector3 SunShaftTargetPosition = new(0f, 7f, 10f);
    Camera? cam;
    SunShafts? shafts;
    bool installPending;

    /// <summary>The camera that got the effects, or null before the install.</summary>
    public Camera? InstalledCamera => cam;

    /// <summary>The newest light-shaft effect this component added.</summary>
    public SunShafts? Shafts => shafts;

    /// <summary>Where the shafts' sun sits relative to the camera, in the camera's axes.</summary>
    public Vector3 SunTargetOffset => SunShaftTargetPosition;

    protected override void OnEnabled()
    {
        installPending = !Install();
    }

    public void EveryFrame()
    {
        // a scene that builds its camera after the water still gets the effects
        if (installPending) installPending = !Install();
        if (!cam.IsLive()) return;
        bool below = cam.Transform.Position.Y < Transform.Position.Y;
        if (shafts is null) return;
        if (below) { if (!shafts.Enabled) shafts.Enabled = true; }
        else if (shafts.Enabled) shafts.Enabled = false;
    }

    bool Install()
    {
        var found = FindMainCamera();
        if (found is null) return false;
        cam = found;
        var camObject = cam.Owner;

        shafts = camObject.AddComponent<SunShafts>();
        shafts.Intensity = SunShuftsIntensity;

        var sun = World.CreateObject("SunShaftTarget");
        shafts.SunTransform = sun.Transform;
        sun.Transform.SetParent(cam.Transform, false);
        sun.Transform.LocalPosition = SunShaftTargetPosition;

        shafts.BlendMode = SunShuftsScreenBlendMode;
        shafts.ComposeShader = World.Shaders.Find("Hidden/SunShaftsComposite");
        shafts.ClearShader = World.Shaders.Find("Hidden/SimpleClear");

        var fog = camObject.AddComponent<Underwater>();
        fog.UnderwaterLevel = Transform.Position.Y;
        fog.FogColor = FogColor;
        fog.FogDensity = FogDensity;
        return true;
    }

    Camera? FindMainCamera()
    {
        var first = World.FirstTagged("MainCamera");
        if (first is null) return null;
        var c = first.GetComponent<Camera>();
        if (c.IsLive() && c.Enabled) return c;
        // the first tagged object may hold a switched-off camera; look further
        var all = World.AllTagged("MainCamera");
        for (int i = 0; i < all.Count; i++)
        {
            var other = all[i].GetComponent<Camera>();
            if (other.IsLive() && other.Enabled) return other;
        }
        return null;
    }
}
