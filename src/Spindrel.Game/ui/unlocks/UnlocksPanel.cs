using Spindrel.Engine.UI;

/// <summary>
/// The pager of the unlocks screen: a strip of pages one canvas width apart that the player swipes
/// sideways, easing to the current page when let go. Swiping right on the first page goes back. Pages
/// are hidden by their alpha groups, never deactivated, so every entry keeps its state.
/// </summary>
public sealed class UnlocksPanel : PagerPanel
{
    public UnlockScreen[] unlockScreens = Array.Empty<UnlockScreen>();
    public UnlockEntry[] unlockEntries = Array.Empty<UnlockEntry>();

    public override int PageCount => unlockScreens.Length;

    /// <summary>Goes to page <paramref name="screen"/> (clamped), jumping there with <paramref name="snap"/>.</summary>
    public override void SetScreen(int screen, bool snap)
    {
        Init();
        currentScreen = Math.Clamp(screen, 0, Math.Max(0, unlockScreens.Length - 1));
        HideOtherScreens();
        targetPos = PagePosition(currentScreen);
        if (snap && rect is not null)
        {
            rect.AnchoredPosition = targetPos;
        }
    }

    public override void EnableAllScreens()
    {
        for (int i = 0; i < unlockScreens.Length; i++)
        {
            unlockScreens[i].Show(true);
        }
    }

    public void HideOtherScreens()
    {
        for (int i = 0; i < unlockScreens.Length; i++)
        {
            unlockScreens[i].Show(i == currentScreen);
        }

        ColourMarkers(currentScreen);
    }

    public void Refresh()
    {
        for (int i = 0; i < unlockEntries.Length; i++)
        {
            unlockEntries[i].Refresh();
        }
    }

    protected override void FindPages()
    {
        if (unlockScreens.Length == 0)
        {
            unlockScreens = SceneObject.GetComponentsInChildren<UnlockScreen>(includeInactive: true).ToArray();
            unlockEntries = SceneObject.GetComponentsInChildren<UnlockEntry>(includeInactive: true).ToArray();
        }
    }

    protected override GridLayoutGroup? FirstGrid()
        => unlockScreens.Length > 0 ? unlockScreens[0].SceneObject.GetComponentInChildren<GridLayoutGroup>(includeInactive: true) : null;

    protected override int GridColumns(GridLayoutGroup grid) => Math.Max(1, grid.constraintCount);

    /// <summary>The strip never heads past its last page, nor right of its first (it rests at x = 0 there).</summary>
    protected override float ClampTarget(float x, float lastPage) => MathF.Min(0f, MathF.Max(lastPage, x));
}
