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
                int target = PageStrip.CarriedIndex(i, Columns, step, count);
                PageStrip.CarryFocus(World, Card(to, target), FallbackFocus(to), step > 0 ? nextArrow : previousArrow);
                return;
            }
        }
    }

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
