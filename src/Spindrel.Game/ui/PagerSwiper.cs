using Spindrel.Engine.Input;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

/// <summary>
/// The input of a paged strip while its screen is up: a finger going down on the strip starts its drag
/// and lifting it ends the drag; the page keys and the mouse wheel turn the pages one at a time, and the
/// page arrows can be pressed only while there is a page their way. A drag whose finger is still down
/// when the screen leaves is dropped without a page change. While the keys move the focus among the
/// cards, moving sideways past the page's edge turns the page and the focus comes along.
/// </summary>
public abstract class PagerSwiper : Component
{
    /// <summary>The input actions that turn a page back and on (the arrow keys; <see cref="LevelSelectSwiper.BindKeys"/>).</summary>
    public const string PAGE_LEFT = "PageLeft";
    public const string PAGE_RIGHT = "PageRight";

    public DragPanel? dragPanel;

    /// <summary>The page arrows: each can be pressed only while there is a page its way.</summary>
    public Button? previousArrow;
    public Button? nextArrow;

    /// <summary>Wheel notches turned one way so far; a whole notch turns a page.</summary>
    public float wheelTurned;

    private readonly Action<Finger> m_down;
    private readonly Action<Finger> m_up;
    private Finger? m_finger;

    protected PagerSwiper()
    {
        m_down = OnFingerDown;
        m_up = OnFingerUp;
    }

    /// <summary>The pager this input drives.</summary>
    protected abstract PagerPanel? Pager { get; }

    /// <summary>Columns of a page's grid of cards.</summary>
    protected abstract int Columns { get; }

    /// <summary>The cards of page <paramref name="page"/>, in grid order.</summary>
    protected abstract int CardCount(int page);

    protected abstract Button? Card(int page, int index);

    /// <summary>Where the focus goes on page <paramref name="page"/> when its card cannot be pressed, if anywhere.</summary>
    protected virtual Button? FallbackFocus(int page) => null;

    /// <summary>Whether the strip's screen is the one in front, so keys and the wheel turn its pages.</summary>
    protected virtual bool Resting() => true;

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
            Pager?.CancelDrag();
        }
    }

    protected override void OnFrame()
    {
        PagerPanel? panel = Pager;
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

        int turn = KeyedTurn();
        if (turn != 0)
        {
            int from = panel.currentScreen;
            panel.Page(turn);
            if (panel.currentScreen != from)
            {
                CarryFocus(from, panel.currentScreen, turn);
            }
        }

        float wheel = World.Input.MouseScrollDelta;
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

    /// <summary>The keys' focus on a card of page <paramref name="from"/> goes to its place on page <paramref name="to"/>.</summary>
    private void CarryFocus(int from, int to, int step)
    {
        Button? focused = World.Interface.Focus.Focused;
        int count = CardCount(to);
        if (focused is null || count == 0)
        {
            return;
        }

        for (int i = 0; i < CardCount(from); i++)
        {
            if (Card(from, i) == focused)
            {
                // The same row, at the edge the focus came in by (the first column moving right); when that
                // card cannot be pressed, the page's fallback, else the arrow the turn went by, so the same
                // key goes on turning pages.
                int target = Math.Clamp(i / Columns * Columns + (step > 0 ? 0 : Columns - 1), 0, count - 1);
                UiFocus focus = World.Interface.Focus;
                if (Pressable(Card(to, target)) is { } card)
                {
                    focus.MoveTo(card);
                }
                else if (Pressable(FallbackFocus(to)) is { } fallback)
                {
                    focus.MoveTo(fallback);
                }
                else if (Pressable(step > 0 ? nextArrow : previousArrow) is { } arrow)
                {
                    focus.MoveTo(arrow);
                }

                return;
            }
        }
    }

    /// <summary>
    /// The page turn the keys ask for this frame (−1, 0 or 1). While the focus is shown the arrow keys and
    /// the d-pad move it among the cards, and a sideways move with no button that way turns the page;
    /// otherwise (the first press after the pointer was used, which also shows the focus) the page keys
    /// turn it as they always did.
    /// </summary>
    private int KeyedTurn()
    {
        UiFocus focus = World.Interface.Focus;
        if (focus.Move != FocusMove.None && !focus.Revealed)
        {
            return focus.Blocked == FocusMove.Left ? -1 : focus.Blocked == FocusMove.Right ? 1 : 0;
        }

        TouchInput input = World.Input;
        return input.WasActionPressed(PAGE_LEFT) ? -1 : input.WasActionPressed(PAGE_RIGHT) ? 1 : 0;
    }

    private static Button? Pressable(Button? button) => button is { interactable: true, IsActiveAndEnabled: true } ? button : null;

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
