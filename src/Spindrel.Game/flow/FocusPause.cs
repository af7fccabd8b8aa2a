using Spindrel.Engine.Scene;
using State = Korvane.Managers.GameFlowManager.State;

namespace Korvane.Managers;

/// <summary>
/// Pauses a level in play when the window loses the focus (the player went to another window), so no
/// shot runs on unwatched; the pause popup then waits to resume where the level was. A pause the
/// interface refuses while it moves is asked again each frame until the focus is back.
/// </summary>
public sealed class FocusPause : Component
{
    private bool m_wasFocused = true;
    private bool m_pending;

    protected override void OnFrame()
    {
        bool focused = World.Input.Snapshot.WindowFocused;
        if (!focused && m_wasFocused)
        {
            m_pending = true;
        }

        m_wasFocused = focused;
        if (focused)
        {
            m_pending = false;
            return;
        }

        if (m_pending && GameFlowManager.s_InstanceExists)
        {
            GameFlowManager flow = GameFlowManager.s_Instance!;
            if (flow.CurrentState != State.Gameplay)
            {
                return;
            }

            flow.Pause();
            m_pending = flow.CurrentState == State.Gameplay;
        }
    }
}
