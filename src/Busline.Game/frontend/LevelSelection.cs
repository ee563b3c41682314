using Busline.Engine;

namespace Busline.Game.Frontend;

/// <summary>The mission list's locks: lock image i opens once "Completed" exceeds i.</summary>
public sealed class LevelSelection : Component
{
    /// <summary>Missions completed so far (read from "Completed" before the first frame).</summary>
    public int completed;
    /// <summary>The lock image over each mission button, in list order.</summary>
    public Image[] locked = [];

    /// <inheritdoc/>
    protected override void BeforeFirstFrame()
    {
        completed = World.Prefs.GetInt("Completed");
        imagelocked(completed);
    }

    /// <summary>Opens the locks below a level and closes those from it on, up to "Completed".</summary>
    public void imagelocked(int level)
    {
        for (int i = 0; i < completed && i < locked.Length; i++)
        {
            var lockGo = locked[i].Owner;
            if (i < level)
            {
                lockGo.SetShown(false);
                var holder = NearestShown(lockGo.Transform);
                if (holder is null) continue;
                var button = holder.FindAbove<Button>();
                if (button is not null) button.Enabled = true;
                var image = holder.FindAbove<Image>();
                if (image is not null) image.Enabled = true;
            }
            else
            {
                lockGo.SetShown(true);
                var holder = NearestShown(lockGo.Transform);
                var button = holder?.FindAbove<Button>();
                if (button is not null) button.Enabled = false;
            }
        }
    }

    // the lookups only consider shown objects, starting at the lock itself
    static SceneObject? NearestShown(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p.Owner.IsShown) return p.Owner;
        return null;
    }
}
