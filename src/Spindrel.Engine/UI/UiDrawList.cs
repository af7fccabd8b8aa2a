using System.Numerics;
using Spindrel.Engine.Mathematics;

namespace Spindrel.Engine.UI;

/// <summary>How the desktop fills a quad.</summary>
public enum UiQuadKind : byte
{
    /// <summary>A rounded rectangle, circle or ring from <see cref="UiQuad.Shape"/>, anti-aliased.</summary>
    Shape,

    /// <summary>A distance-field texture (text, icons), sharp at any size.</summary>
    DistanceField,

    /// <summary>A plain texture times the colour.</summary>
    Texture,
}

/// <summary>
/// One quad of the interface in screen pixels (origin bottom-left): corners bottom-left, top-left,
/// top-right, bottom-right; texture coordinates of the top-left and bottom-right corners; for shapes
/// the half width, half height, corner radius and outline thickness in pixels.
/// </summary>
public struct UiQuad
{
    public Vector2 P0;
    public Vector2 P1;
    public Vector2 P2;
    public Vector2 P3;
    public Vector2 UvTopLeft;
    public Vector2 UvBottomRight;
    public Vector4 Shape;
    public Color Color;
    public UiQuadKind Kind;

    /// <summary>The <see cref="Rendering.Texture"/> or <see cref="FontFace"/> atlas sampled, or none for shapes.</summary>
    public object? Source;
}

/// <summary>The interface's quads for one frame in draw order; reused from frame to frame.</summary>
public sealed class UiDrawList
{
    private UiQuad[] m_quads = new UiQuad[256];

    public int Count { get; private set; }

    public ReadOnlySpan<UiQuad> Quads => new(m_quads, 0, Count);

    public void Clear()
    {
        // Drop references so removed textures are not kept alive by stale entries.
        Array.Clear(m_quads, 0, Count);
        Count = 0;
    }

    internal void AddShape(in Matrix4x4 toWorld, UiRect local, float radius, float thickness, Color color)
    {
        float sx = new Vector2(toWorld.M11, toWorld.M12).Length();
        float sy = new Vector2(toWorld.M21, toWorld.M22).Length();
        float pixelScale = MathF.Min(sx, sy);
        ref UiQuad q = ref Next();
        SetCorners(ref q, toWorld, local);
        q.Shape = new Vector4(local.Width * 0.5f * sx, local.Height * 0.5f * sy, radius * pixelScale, thickness * pixelScale);
        q.Color = color;
        q.Kind = UiQuadKind.Shape;
        q.Source = null;
    }

    internal void AddTextured(in Matrix4x4 toWorld, UiRect local, Vector2 uvTopLeft, Vector2 uvBottomRight, Color color, object source, bool distanceField)
    {
        ref UiQuad q = ref Next();
        SetCorners(ref q, toWorld, local);
        q.UvTopLeft = uvTopLeft;
        q.UvBottomRight = uvBottomRight;
        q.Shape = Vector4.Zero;
        q.Color = color;
        q.Kind = distanceField ? UiQuadKind.DistanceField : UiQuadKind.Texture;
        q.Source = source;
    }

    internal void AddGlyph(in Matrix4x4 toWorld, UiRect local, Vector2 uvTopLeft, Vector2 uvBottomRight, Color color, FontFace font)
        => AddTextured(toWorld, local, uvTopLeft, uvBottomRight, color, font, font.IsDistanceField);

    private static void SetCorners(ref UiQuad q, in Matrix4x4 m, UiRect r)
    {
        q.P0 = Transform2(m, r.X, r.Y);
        q.P1 = Transform2(m, r.X, r.Y + r.Height);
        q.P2 = Transform2(m, r.X + r.Width, r.Y + r.Height);
        q.P3 = Transform2(m, r.X + r.Width, r.Y);
    }

    private static Vector2 Transform2(in Matrix4x4 m, float x, float y)
        => new(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42);

    private ref UiQuad Next()
    {
        if (Count == m_quads.Length)
        {
            Array.Resize(ref m_quads, m_quads.Length * 2);
        }

        return ref m_quads[Count++];
    }
}
