using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

/// <summary>One page of the unlocks screen: its entries show the ball types from its page number on.</summary>
public sealed class UnlockScreen : Component
{
    public UnlockEntry[] unlocks = Array.Empty<UnlockEntry>();
    public int childIndex;
    public int unlocksPerScreen;

    private CanvasGroup? _canvasGroup;
    private bool m_found;

    public void Refresh()
    {
        if (!m_found)
        {
            return;
        }

        for (int i = 0; i < unlocks.Length; i++)
        {
            unlocks[i].SetUnlockID(i + childIndex * unlocksPerScreen);
        }

        _canvasGroup = GetComponent<CanvasGroup>();
    }

    public void Show(bool onOff)
    {
        _canvasGroup ??= GetComponent<CanvasGroup>();
        if (_canvasGroup is not null)
        {
            _canvasGroup.alpha = onOff ? 1f : 0f;
        }
    }

    protected override void OnFirstFrame()
    {
        childIndex = Transform.SiblingIndex;
        unlocks = SceneObject.GetComponentsInChildren<UnlockEntry>().ToArray();
        unlocksPerScreen = UnlocksPerScreen();
        m_found = true;
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    // The page's entries sit in its grid; a page without one counts its own children.
    private int UnlocksPerScreen()
    {
        GridLayoutGroup? grid = SceneObject.GetComponentInChildren<GridLayoutGroup>(includeInactive: true);
        return grid is not null ? grid.Transform.ChildCount : Transform.ChildCount;
    }
}
