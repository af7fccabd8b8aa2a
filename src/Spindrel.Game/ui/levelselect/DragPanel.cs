using System.Numerics;
using Spindrel.Engine.Input;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

/// <summary>
/// The touch input of a pager strip: each frame it hands the pager the average movement of the fingers
/// that pass its filter, and a finger going down on or lifting from the strip starts and ends the drag.
/// Movement is converted from screen pixels to canvas units, so the strip stays under the finger at
/// any window size.
/// </summary>
public sealed class DragPanel : Component
{
    /// <summary>Ignore fingers that began over another interface element (one outside <see cref="RequiredSelectable"/>).</summary>
    public bool IgnoreStartedOverGui = true;

    public bool IgnoreIsOverGui;

    /// <summary>Fingers required at once; 0 for any number.</summary>
    public int RequiredFingerCount;

    /// <summary>Only fingers that went down on this count; the one on this object when unset.</summary>
    public TouchSelectable? RequiredSelectable;

    /// <summary>For <see cref="TranslateUI"/> only.</summary>
    public Camera? Camera;

    public LevelSelectPanel? LevelSelectPanel;

    /// <summary>The unlocks pager; when set it is the one driven.</summary>
    public UnlocksPanel? UnlocksPanel;

    private Canvas? m_canvas;
    private RectTransform? m_rect;

    /// <summary>The filter the fingers pass, from the fields.</summary>
    public FingerFilter Filter => new()
    {
        // Fingers on the required selectable went down over it, an interface element; only fingers
        // that began over some other element are "over another".
        ignoreStartedOverGui = IgnoreStartedOverGui && RequiredSelectable is null,
        ignoreIsOverGui = IgnoreIsOverGui,
        requiredFingerCount = RequiredFingerCount,
        requiredSelectable = RequiredSelectable,
    };

    /// <summary>The pager driven: the unlocks pager when set, else the level select's.</summary>
    public PagerPanel? Pager => UnlocksPanel is not null ? UnlocksPanel : LevelSelectPanel;

    public void StartDragging(Finger finger) => Pager?.SetDrag(true);

    public void StopDragging(Finger finger) => Pager?.SetDrag(false);

    /// <summary>Moves this object by a screen delta through <see cref="Camera"/>'s screen points; nothing in the game calls it.</summary>
    public void TranslateUI(Vector2 screenDelta)
    {
        RectTransform? rect = GetComponent<RectTransform>();
        RectTransform? parent = rect?.Parent;
        if (Camera is null || rect is null || parent is null)
        {
            return;
        }

        Vector3 screen = Camera.WorldToScreenPoint(Transform.Position);
        var moved = new Vector2(screen.X + screenDelta.X, screen.Y + screenDelta.Y);
        if (UiPoints.ScreenPointToLocalPointInRectangle(parent, moved, out Vector2 local))
        {
            Transform.Position = parent.Transform.TransformPoint(new Vector3(local, 0f));
        }
    }

    protected override void OnFirstFrame()
    {
        RequiredSelectable ??= GetComponent<TouchSelectable>();
        m_canvas = FindCanvas();
        m_rect = GetComponent<RectTransform>();
    }

    protected override void OnFrame()
    {
        Vector2 delta = World.Input.GetScreenDelta(Filter);
        if (delta == Vector2.Zero || m_rect is null)
        {
            return;
        }

        float scale = m_canvas?.ScaleFactor ?? 1f;
        delta /= scale;
        Pager?.DoDrag(delta);
    }

    private Canvas? FindCanvas()
    {
        Canvas? found = null;
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            found = t.SceneObject.GetComponent<Canvas>() ?? found;
        }

        return found;
    }
}
