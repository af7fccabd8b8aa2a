using System.Numerics;
using Spindrel.Engine.Input;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

/// <summary>
/// Lets taps through a transparent overlay: a tap on it is delivered to every button under the
/// pointer, topmost first. It listens to the button on its own element, which it adds when missing.
/// </summary>
public sealed class PassEvent : Component
{
    private readonly List<Graphic> m_hits = new();
    private Button? m_button;
    private Action? m_onClick;

    /// <summary>Delivers a tap at <paramref name="screen"/> to every other interactable button under it.</summary>
    public void Tap(Vector2 screen)
    {
        UiSystem ui = World.Interface;
        ui.RaycastAll(screen, m_hits);
        for (int i = 0; i < m_hits.Count; i++)
        {
            Graphic hit = m_hits[i];
            if (hit.SceneObject == SceneObject)
            {
                continue;
            }

            Button? button = hit.GetComponent<Button>();
            if (button is not null && button.IsActiveAndEnabled && button.interactable && IsInteractable(ui, hit))
            {
                button.Click();
            }
        }

        m_hits.Clear();
    }

    protected override void OnCreate()
    {
        m_button = GetComponent<Button>() ?? SceneObject.AddComponent<Button>();
        m_onClick = OnClick;
    }

    protected override void OnEnable() => m_button?.onClick.AddListener(m_onClick!);

    protected override void OnDisable() => m_button?.onClick.RemoveListener(m_onClick!);

    /// <summary>Whether the alpha groups above a hit graphic let it take input.</summary>
    private static bool IsInteractable(UiSystem ui, Graphic graphic)
    {
        IReadOnlyList<UiEntry> entries = ui.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Graphic == graphic)
            {
                return entries[i].Interactable;
            }
        }

        return false;
    }

    private void OnClick() => Tap(ReleasePosition());

    /// <summary>Where the tap ended: the finger that went up this frame, else the pointer.</summary>
    private Vector2 ReleasePosition()
    {
        IReadOnlyList<Finger> fingers = World.Input.Fingers;
        for (int i = 0; i < fingers.Count; i++)
        {
            if (fingers[i].Up)
            {
                return fingers[i].ScreenPosition;
            }
        }

        return World.Input.PointerPosition;
    }
}
