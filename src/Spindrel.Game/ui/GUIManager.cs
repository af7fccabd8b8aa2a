using System.Numerics;
using Korvane.Singletons;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

namespace Korvane.Managers;

/// <summary>
/// The screen-space interface controller. It sits under the interface canvas and lives for the whole
/// run. It owns every screen, corner button and popup (<c>GUIManagerScreens.cs</c>), the interface
/// sounds, and the aiming control's line template, touch ring and world-to-canvas conversion.
/// </summary>
public sealed partial class GUIManager : PersistentSingleton<GUIManager>
{
    /// <summary>Line template the aim line copies for the two segments of the full-pull trajectory.</summary>
    public Prefab? cuntLine;

    /// <summary>The ring shown under the finger while aiming; created on first use.</summary>
    public Prefab? touchRingPrefab;

    /// <summary>The live touch ring, or none (it removes itself once it is no longer refreshed).</summary>
    public SceneObject? _touchRing;

    /// <summary>
    /// Where a world position appears on <paramref name="canvas"/>, relative to its pivot and in canvas
    /// units: the camera's viewport point scaled by the canvas's size delta, less the pivot's share.
    /// </summary>
    public Vector2 WorldToCanvasPosition(RectTransform canvas, Camera camera, Vector3 position)
        => UiPoints.WorldToCanvasPosition(canvas, camera, position);

    /// <summary>
    /// Places the touch ring under <paramref name="screenPos"/> (pixels) with the pull fraction
    /// <paramref name="scale"/>, creating the ring when none is alive.
    /// </summary>
    public void SetTouchRingPosition(Vector2 screenPos, float scale)
    {
        RectTransform? canvasRect = CanvasRect();
        if (canvasRect is null)
        {
            return;
        }

        UiPoints.ScreenPointToLocalPointInRectangle(canvasRect, screenPos, out Vector2 local);
        if (_touchRing is not { IsAlive: true })
        {
            if (touchRingPrefab is null)
            {
                return;
            }

            _touchRing = World.Spawn(touchRingPrefab, Transform);
        }

        TouchRing? ring = _touchRing.GetComponent<TouchRing>();
        if (ring is null)
        {
            return;
        }

        Vector3 world = canvasRect.Transform.TransformPoint(new Vector3(local, 0f));
        ring.SetPositionAndScale(new Vector2(world.X, world.Y), scale);
    }

    /// <summary>The rectangle of the canvas at the root of this manager's hierarchy, or none.</summary>
    private RectTransform? CanvasRect()
    {
        Transform root = Transform;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        Canvas? canvas = root.SceneObject.GetComponent<Canvas>();
        return canvas is null ? null : canvas.Rect ?? canvas.GetComponent<RectTransform>();
    }
}
