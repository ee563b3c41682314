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
    protected internal override void Start()
    {
        completed = World.Prefs.GetInt("Completed");
        imagelocked(completed);
    }

    /// <summary>Opens the locks below a level and closes those from it on, up to "Completed".</summary>
    public void imagelocked(int level)
    {
        for (int i = 0; i < completed && i < locked.Length; i++)
        {
            var lockGo = locked[i].GameObject;
            if (i < level)
            {
                lockGo.SetActive(false);
                var holder = NearestShown(lockGo.Transform);
                if (holder is null) continue;
                var button = holder.GetComponentInParent<Button>();
                if (button is not null) button.Enabled = true;
                var image = holder.GetComponentInParent<Image>();
                if (image is not null) image.Enabled = true;
            }
            else
            {
                lockGo.SetActive(true);
                var holder = NearestShown(lockGo.Transform);
                var button = holder?.GetComponentInParent<Button>();
                if (button is not null) button.Enabled = false;
            }
        }
    }

    // the lookups only consider shown objects, starting at the lock itself
    static GameObject? NearestShown(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p.GameObject.ActiveInHierarchy) return p.GameObject;
        return null;
    }
}
