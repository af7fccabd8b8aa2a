using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;

namespace Spindrel.Engine.UI;

/// <summary>
/// Something drawn on a canvas: an image or a text label. Its colour is multiplied by the tint of a
/// button that targets it and by the alpha of every alpha group above it. Only graphics with
/// <see cref="raycastTarget"/> are hit by the pointer.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? m_rect;

    public Color color = Color.White;

    public bool raycastTarget = true;

    /// <summary>The placement of this graphic (its object's rectangle).</summary>
    public RectTransform? Rect => m_rect is { IsAlive: true } ? m_rect : m_rect = GetComponent<RectTransform>();

    /// <summary>Set by a targeting button from its pressed and disabled colours.</summary>
    internal Color Tint { get; set; } = Color.White;

    /// <summary>Adds this graphic's quads, given where it is and its inherited alpha.</summary>
    internal abstract void Emit(UiDrawList list, in UiEntry entry);

    /// <summary>The colour to draw: own colour × tint × alpha of the groups above.</summary>
    internal Color FinalColor(float groupAlpha)
    {
        Color c = color * Tint;
        return c with { A = c.A * groupAlpha };
    }
}

/// <summary>A multicast notification without arguments (button clicks).</summary>
public sealed class UiEvent
{
    private readonly List<Action> m_listeners = new();

    public int ListenerCount => m_listeners.Count;

    public void AddListener(Action listener) => m_listeners.Add(listener);

    public void RemoveListener(Action listener) => m_listeners.Remove(listener);

    public void RemoveAllListeners() => m_listeners.Clear();

    /// <summary>Calls every listener; listeners added while it runs wait for the next call.</summary>
    public void Invoke()
    {
        int count = m_listeners.Count;
        for (int i = 0; i < count && i < m_listeners.Count; i++)
        {
            m_listeners[i]();
        }
    }
}

/// <summary>
/// Multiplies the alpha of everything below it, and can make that subtree not interactable or let
/// the pointer pass through it. Groups multiply down the tree unless <see cref="ignoreParentGroups"/>.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;

    public bool interactable = true;

    public bool blocksRaycasts = true;

    public bool ignoreParentGroups;
}

/// <summary>
/// A pressable control. A press that starts and ends over it (and while it and every alpha group
/// above it are interactable) raises <see cref="onClick"/>, and so does its <see cref="shortcut"/>. Its
/// target graphic is tinted with the pressed colour while held, the hover colour while the mouse is over
/// it and the disabled colour when not interactable.
/// </summary>
public sealed class Button : Component
{
    public bool interactable = true;

    public Graphic? targetGraphic;

    public Color normalColor = Color.White;

    public Color pressedColor = new(0.8f, 0.8f, 0.8f, 1f);

    /// <summary>The tint while the mouse pointer is over the button and it is not held.</summary>
    public Color hoverColor = new(0.92f, 0.92f, 0.96f, 1f);

    public Color disabledColor = new(0.75f, 0.75f, 0.75f, 0.5f);

    public UiEvent onClick = new();

    /// <summary>
    /// The input action (a <c>TouchInput</c> action name such as "Back" or "Confirm") that presses this
    /// button from the keyboard or a gamepad, only while it is shown, interactable and in front; none for a
    /// button without a shortcut.
    /// </summary>
    public string? shortcut;

    /// <summary>
    /// The keys' focus lands here first when it comes to this button's screen (the next level to play on a
    /// level select, say), before the screen's forward button.
    /// </summary>
    public bool preferredFocus;

    /// <summary>True while a finger that went down on it is still down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>True while the mouse pointer is over it (the front-most button under the pointer).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>Raises <see cref="onClick"/> as a completed press would.</summary>
    public void Click() => onClick.Invoke();

    protected internal override void OnCreate() => targetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
    }

    /// <summary>The tint for the current state, given whether the groups above allow interaction.</summary>
    internal Color TintFor(bool groupsInteractable)
        => !(interactable && groupsInteractable) ? disabledColor : IsPressed ? pressedColor : IsHovered ? hoverColor : normalColor;
}
