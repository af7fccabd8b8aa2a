namespace Korvane.Managers;

/// <summary>The level-select pager the level-select screen's show and hide drive, and the refresh of its pages.</summary>
public sealed partial class GUIManager
{
    /// <summary>The pager on the level-select strip.</summary>
    public LevelSelectPanel? levelList;

    /// <summary>Every level-select page shows the player's progress again (after purchases and rewards).</summary>
    public void UpdateLevelScreens()
    {
        if (levelList is null)
        {
            return;
        }

        LevelScreen[] pages = levelList.levelScreens.Length > 0
            ? levelList.levelScreens
            : levelList.SceneObject.GetComponentsInChildren<LevelScreen>(includeInactive: true).ToArray();
        for (int i = 0; i < pages.Length; i++)
        {
            pages[i].Refresh();
        }
    }
}
