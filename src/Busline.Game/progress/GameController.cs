using Busline.Engine;

namespace Busline.Game.Progress;

/// <summary>Level setup by mission: shows the selected mission's level object and hides the others.</summary>
public sealed class GameController : Component
{
    /// <summary>The mission index read before the first frame.</summary>
    public int selectedLevel;
    /// <summary>The level objects, index = mission index.</summary>
    public SceneObject[] levels = Array.Empty<SceneObject>();

    protected override void BeforeFirstFrame()
    {
        selectedLevel = World.Prefs.GetInt(PrefKeys.Selected);
        LevelLoad(selectedLevel);
    }

    /// <summary>Shows levels[level] and hides every other entry; an index outside the list hides them all.</summary>
    public void LevelLoad(int level)
    {
        for (int i = 0; i < levels.Length; i++)
            if (levels[i].IsLive()) levels[i].SetShown(i == level);
    }
}
