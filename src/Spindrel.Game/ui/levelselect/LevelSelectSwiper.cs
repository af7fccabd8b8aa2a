using Korvane.Managers;
using Spindrel.Engine.Input;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

/// <summary>
/// On the GUI manager's swiper object, which is active only while the level-select screen rests on
/// screen: a finger going down on the strip starts its drag and lifting it ends the drag, and the arrow
/// keys ("PageLeft", "PageRight") and the mouse wheel turn the pages one at a time. A drag whose finger
/// is still down when the screen leaves is dropped without a page change. While the keys move the focus
/// among the cards, moving sideways past the page's edge turns the page and the focus comes along.
/// </summary>
public sealed class LevelSelectSwiper : Component
{
    public const string PAGE_LEFT = "PageLeft";
    public const string PAGE_RIGHT = "PageRight";

    public DragPanel? dragPanel;

    public LevelSelectPanel? panel;

    /// <summary>The page arrows: each can be pressed only while there is a page its way.</summary>
    public Button? previousArrow;
    public Button? nextArrow;

    /// <summary>Wheel notches turned one way so far; a whole notch turns a page.</summary>
    public float wheelTurned;

    private readonly Action<Finger> m_down;
    private readonly Action<Finger> m_up;
    private Finger? m_finger;

    public LevelSelectSwiper()
    {
        m_down = OnFingerDown;
        m_up = OnFingerUp;
    }

    /// <summary>Binds the page keys of <paramref name="input"/> to the left and right arrows.</summary>
    public static void BindKeys(TouchInput input)
    {
        input.ClearAction(PAGE_LEFT);
        input.ClearAction(PAGE_RIGHT);
        input.BindAction(PAGE_LEFT, new KeyChord(Key.Left));
        input.BindAction(PAGE_RIGHT, new KeyChord(Key.Right));
    }

    protected override void OnEnable()
    {
        World.Input.FingerDown += m_down;
        World.Input.FingerUp += m_up;
        wheelTurned = 0f;
    }

    protected override void OnDisable()
    {
        World.Input.FingerDown -= m_down;
        World.Input.FingerUp -= m_up;
        if (m_finger is not null)
        {
            m_finger = null;
            panel?.CancelDrag();
        }
    }

    protected override void OnFrame()
    {
        if (panel is null)
        {
            return;
        }

        if (previousArrow is not null)
        {
            previousArrow.interactable = panel.currentScreen > 0;
        }

        if (nextArrow is not null)
        {
            nextArrow.interactable = panel.currentScreen < panel.PageCount - 1;
        }

        if (!Resting())
        {
            wheelTurned = 0f;
            return;
        }

        TouchInput input = World.Input;
        int turn = PageStrip.KeyedTurn(World);
        if (turn != 0)
        {
            int from = panel.currentScreen;
            panel.Page(turn);
            if (panel.currentScreen != from)
            {
                CarryFocus(from, panel.currentScreen, turn);
            }
        }

        float wheel = input.MouseScrollDelta;
        if (wheel == 0f)
        {
            return;
        }

        // A turn the other way starts afresh; turning away from the user goes back a page.
        wheelTurned = MathF.Sign(wheel) == MathF.Sign(wheelTurned) ? wheelTurned + wheel : wheel;
        if (MathF.Abs(wheelTurned) >= 1f)
        {
            panel.Page(wheelTurned > 0f ? -1 : 1);
            wheelTurned = 0f;
        }
    }

    /// <summary>The keys' focus on a card of page <paramref name="from"/> goes to its place on page <paramref name="to"/> (its tier button while that page's levels are locked).</summary>
    private void CarryFocus(int from, int to, int step)
    {
        LevelEntry[]? old = panel!.levelScreens[from].levels;
        LevelEntry[]? next = panel.levelScreens[to].levels;
        Button? focused = World.Interface.Focus.Focused;
        if (old is null || next is null || next.Length == 0 || focused is null)
        {
            return;
        }

        for (int i = 0; i < old.Length; i++)
        {
            if (old[i].m_button == focused)
            {
                int target = PageStrip.CarriedIndex(i, Spindrel.Game.UI.LevelSelectLayout.COLUMNS, step, next.Length);
                PageStrip.CarryFocus(World, next[target].m_button, panel.levelScreens[to].tierButton, step > 0 ? nextArrow : previousArrow);
                return;
            }
        }
    }

    /// <summary>The level select is the screen in front (no popup over it).</summary>
    private static bool Resting()
        => !GameFlowManager.s_InstanceExists || GameFlowManager.s_Instance!.CurrentState == GameFlowManager.State.LevelSelect;

    private void OnFingerDown(Finger finger)
    {
        if (m_finger is not null || dragPanel is null || finger.Selected is null || finger.Selected != dragPanel.RequiredSelectable)
        {
            return;
        }

        m_finger = finger;
        dragPanel.StartDragging(finger);
    }

    private void OnFingerUp(Finger finger)
    {
        if (finger != m_finger || dragPanel is null)
        {
            return;
        }

        m_finger = null;
        dragPanel.StopDragging(finger);
    }
}
