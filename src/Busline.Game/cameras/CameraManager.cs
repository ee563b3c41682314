using System.Collections;
using Busline.Engine;

namespace Busline.Game.Cameras;

/// <summary>Gathers the driving cameras into slots (main camera, then the bus's dashboard, top, front and
/// orbit cameras), shows one at a time and moves to the next on the camera button.</summary>
public sealed class CameraManager : Component
{
    static readonly string[] SlotTags = { "MainCamera", "Camera1", "Camera2", "Camera3", "Camera4" };
    static readonly string[] MissingMessages =
    {
        "Please drag ManCamera prefab to scene",
        "Please add dashboard camera to car",
        "Please add top view camera to car",
        "Please add front view camera to car",
        "Please add orbit view camera to car",
    };

    /// <summary>The switchable cameras, one per slot (at least five).</summary>
    public List<Camera?> Cams = new();
    int CameraID;

    /// <summary>The slot whose camera is shown.</summary>
    public int CurrentSlot => CameraID;

    protected override void BeforeFirstFrame()
    {
        // fewer slots than the five named ones would leave cameras out of the cycle
        while (Cams.Count < SlotTags.Length) Cams.Add(null);
        StartRoutine(Gather());
    }

    IEnumerator Gather()
    {
        Fill(0);
        yield return Wait.Seconds(0.3f);
        for (int slot = 1; slot < SlotTags.Length; slot++) Fill(slot);
        Show();
    }

    void Fill(int slot)
    {
        var go = World.FirstTagged(SlotTags[slot]);
        if (go is null) { World.Log.Info(MissingMessages[slot]); return; }
        Cams[slot] = go.GetComponent<Camera>();
    }

    /// <summary>Shows the next slot's camera, wrapping from the last slot to the main camera.</summary>
    public void NextCam()
    {
        int n = Cams.Count;
        if (n == 0) return;
        // a slot without a camera would show nothing: go on to the next one that has one
        int id = CameraID;
        for (int tries = 0; tries < n; tries++)
        {
            id = id < n - 1 ? id + 1 : 0;
            if (Cams[id].IsLive()) break;
        }
        if (!Cams[id].IsLive()) return;
        CameraID = id;
        Show();
    }

    /// <summary>Shows one camera instead of the chosen view for a while (the look back), or the chosen view again
    /// when <paramref name="instead"/> is null.</summary>
    public void ShowInstead(Camera? instead)
    {
        if (instead is null) { Show(); return; }
        for (int i = 0; i < Cams.Count; i++)
        {
            var c = Cams[i];
            if (c.IsLive() && c != instead) c.Enabled = false;
        }
        instead.Enabled = true;
    }

    void Show()
    {
        for (int i = 0; i < Cams.Count; i++)
        {
            var c = Cams[i];
            if (c.IsLive()) c.Enabled = false;
        }
        if (CameraID < Cams.Count && Cams[CameraID].IsLive()) Cams[CameraID]!.Enabled = true;
    }
}
