/*
 * Turns a world's cameras into raylib and rlgl calls, one camera after another in depth order.
 * Draw sorts the cameras and passes them to DrawCamera, which rebuilds the shared frame, drops GPU
 * copies of outdated merged meshes, sets the light uniforms and then issues the passes. The mesh
 * passes share one material and one shader whose values persist between draws, so SetMaterial has
 * to run before a mesh is drawn. DrawCamera changes global rlgl state and sets matrices, depth and
 * viewport for the interface again before it returns. Unload must run while the graphics context
 * still exists.
 */
using System.Numerics;
using Raylib_cs;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;
using Camera = Spindrel.Engine.Rendering.Camera;
using EngineMaterial = Spindrel.Engine.Rendering.Material;
using Material = Raylib_cs.Material;

namespace Spindrel.Desktop;

/// <summary>
/// Draws each camera's view of the rendering model: opaque meshes with the lit shader (directional
/// light plus sky and ground ambient), the merged static geometry, translucent meshes back to front
/// without depth writes, then ribbons, particle billboards and world text through the quad shader.
/// </summary>
internal sealed unsafe class SceneDrawer
{
    private readonly GpuRegistry m_gpu;
    private readonly QuadStream m_quads;
    private readonly Shader m_lit;
    /// <summary>
    /// Not readonly, because it is a struct whose Shader field is assigned after loading and again
    /// in Unload.
    /// </summary>
    private Material m_material;
    private readonly RenderFrame m_frame = new();
    /// <summary>
    /// Scratch list reused between calls; sorting this copy leaves the world's own camera order
    /// alone.
    /// </summary>
    private readonly List<Camera> m_cameras = new();
    /// <summary>
    /// Merged meshes seen in the last built frame, kept so that their GPU copies can be released
    /// once the batch stops listing them.
    /// </summary>
    private readonly List<Spindrel.Engine.Rendering.Mesh> m_batchMeshes = new();
    /// <summary>
    /// Uniform locations are looked up once, by names that must match the shader source; raylib
    /// gives -1 for a name it can't find and skips writes to it.
    /// </summary>
    private readonly int m_uvTransform;
    private readonly int m_lightDirection;
    private readonly int m_lightColor;
    private readonly int m_ambientSky;
    private readonly int m_ambientGround;
    private readonly int m_viewPosition;
    private readonly int m_emission;
    private readonly int m_specular;
    private readonly int m_unlit;

    public SceneDrawer(GpuRegistry gpu, QuadStream quads, Shader lit)
    {
        m_gpu = gpu;
        m_quads = quads;
        m_lit = lit;
        // Allocates the material's map array, so the window must be open by now and Unload has to
        // free it.
        m_material = Raylib.LoadMaterialDefault();
        m_material.Shader = lit;
        m_uvTransform = Raylib.GetShaderLocation(lit, "uvTransform");
        m_lightDirection = Raylib.GetShaderLocation(lit, "lightDirection");
        m_lightColor = Raylib.GetShaderLocation(lit, "lightColor");
        m_ambientSky = Raylib.GetShaderLocation(lit, "ambientSky");
        m_ambientGround = Raylib.GetShaderLocation(lit, "ambientGround");
        m_viewPosition = Raylib.GetShaderLocation(lit, "viewPosition");
        m_emission = Raylib.GetShaderLocation(lit, "emission");
        m_specular = Raylib.GetShaderLocation(lit, "specular");
        m_unlit = Raylib.GetShaderLocation(lit, "unlit");
    }

    /// <summary>Draws every enabled camera into its part of the letterboxed screen.</summary>
    public void Draw(World world, Letterbox box, int framebufferHeight, FontFace font)
    {
        m_cameras.Clear();
        IReadOnlyList<Camera> cameras = world.Rendering.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            // Insertion sort by depth. The strict comparison keeps cameras of equal depth in their
            // listed order: depths 1, 0, 1 become 0, first 1, second 1. Later ones paint over
            // earlier ones.
            int j = m_cameras.Count;
            m_cameras.Add(cameras[i]);
            while (j > 0 && m_cameras[j - 1].depth > cameras[i].depth)
            {
                m_cameras[j] = m_cameras[j - 1];
                j--;
            }

            m_cameras[j] = cameras[i];
        }

        for (int i = 0; i < m_cameras.Count; i++)
        {
            DrawCamera(world, m_cameras[i], box, framebufferHeight, font);
        }
    }

    /// <summary>Frees the material's own memory; the shader belongs to the host.</summary>
    public void Unload()
    {
        // UnloadMaterial also frees a shader or texture that isn't raylib's default. Swapping in
        // the defaults first keeps it from destroying the host's shader and the registry texture
        // left by the last SetMaterial.
        m_material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        m_material.Maps[0].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.UnloadMaterial(m_material);
    }

    private void DrawCamera(World world, Camera camera, Letterbox box, int framebufferHeight, FontFace font)
    {
        RenderWorld rendering = world.Rendering;
        // Build comes first, because the cleanup after it compares against the static batch of the
        // new frame.
        m_frame.Build(rendering, camera, font);
        ForgetReplacedBatches();

        int x = box.X + (int)MathF.Round(camera.PixelX);
        // OpenGL counts y from the bottom, the letterbox from the top. With a framebuffer 1080
        // high and a box at 100 that is 900 high, the box's bottom edge is at 1080 - 100 - 900 =
        // 80, and PixelY counts up from there.
        int y = framebufferHeight - box.Y - box.Height + (int)MathF.Round(camera.PixelY);
        int w = Math.Max(1, (int)MathF.Round(camera.PixelWidth));
        int h = Math.Max(1, (int)MathF.Round(camera.PixelHeight));

        // Flushes what raylib has queued, so that it is drawn with the matrices and state it was
        // queued under.
        Rlgl.DrawRenderBatchActive();
        Matrix4x4 savedProjection = Rlgl.GetMatrixProjection();
        Matrix4x4 savedModelView = Rlgl.GetMatrixModelview();

        // A clear ignores the viewport but obeys the scissor, so this limits the colour and depth
        // clear to the camera's own rectangle.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Spindrel.Engine.Mathematics.Color bg = camera.backgroundColor;
        Rlgl.ClearColor(ToByte(bg.R), ToByte(bg.G), ToByte(bg.B), 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableScissorTest();

        Rlgl.Viewport(x, y, w, h);
        // System.Numerics keeps translation in the fourth row and raylib in the fourth column,
        // hence the transposes here and for model matrices.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // The view mirrors z (the camera looks along +z), so outward faces arrive clockwise.
        Rlgl.SetCullFace(0);
        // Set per camera, since the eye position differs between them.
        SetLightUniforms(rendering.Light, camera.Transform.Position);

        IReadOnlyList<MeshDraw> opaque = m_frame.Opaque;
        for (int i = 0; i < opaque.Count; i++)
        {
            DrawMesh(opaque[i]);
        }

        IReadOnlyList<Spindrel.Engine.Rendering.Mesh> merged = m_frame.StaticBatch.Meshes;
        for (int i = 0; i < merged.Count; i++)
        {
            SetMaterial(null);
            Raylib_cs.Mesh[] parts = m_gpu.Get(merged[i]);
            // The identity matrix means that merged vertices must already be in world space.
            Raylib.DrawMesh(parts[0], m_material, Matrix4x4.Identity);
        }

        IReadOnlyList<MeshDraw> transparent = m_frame.Transparent;
        if (transparent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            // Translucent surfaces are still tested against opaque depth but don't write their
            // own, so one can't hide another drawn after it.
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent.Count; i++)
            {
                DrawMesh(transparent[i]);
            }
        }

        Rlgl.SetCullFace(1);
        DynamicGeometry geometry = m_frame.Geometry;
        ReadOnlySpan<GeometryBatch> batches = geometry.Batches;
        if (batches.Length > 0)
        {
            // Repeated here because the translucent pass, which also turns depth writes off, is
            // skipped when its list is empty.
            Rlgl.DisableDepthMask();
            m_quads.Begin();
            for (int i = 0; i < batches.Length; i++)
            {
                m_quads.Draw(geometry, batches[i]);
            }

            m_quads.End();
        }

        // Flush before the state below changes, or queued geometry would be drawn with the
        // restored matrices.
        Rlgl.DrawRenderBatchActive();
        // Depth writes must be on again before the next camera, as a depth clear does nothing
        // while they are off.
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        // Back to the whole window as it is now: rlgl's own framebuffer size stays the one the window
        // opened with, so after a resize it would squeeze the interface into the old size.
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private void DrawMesh(in MeshDraw draw)
    {
        Raylib_cs.Mesh[] parts = m_gpu.Get(draw.Mesh);
        SetMaterial(draw.Material);
        // SubMesh indexes the registry's array, which holds one raylib mesh per sub-mesh.
        Raylib.DrawMesh(parts[draw.SubMesh], m_material, Matrix4x4.Transpose(draw.Model));
    }

    private void SetMaterial(EngineMaterial? material)
    {
        // Packs scale into xy and offset into zw. A null material writes neutral values instead of
        // skipping the upload, which would leave the previous draw's values in the shader.
        Vector4 uv = material is null ? new Vector4(1f, 1f, 0f, 0f) : new Vector4(material.mainTextureScale, material.mainTextureOffset.X, material.mainTextureOffset.Y);
        Vector4 emission = material is null ? Vector4.Zero : material.emission.ToVector4();
        float specular = material?.specular ?? 0.15f;
        float unlit = material is { unlit: true } ? 1f : 0f;
        Raylib.SetShaderValue(m_lit, m_uvTransform, &uv, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(m_lit, m_emission, &emission, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(m_lit, m_specular, &specular, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(m_lit, m_unlit, &unlit, ShaderUniformDataType.Float);
        m_material.Maps[0].Color = material is null ? Color.White : Convert.ToRaylib(material.color);
        // Without a texture, raylib's 1×1 white one is bound, so the material colour shows
        // unchanged.
        Texture2D texture = material?.mainTexture is { } t
            ? m_gpu.Get(t)
            : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        m_material.Maps[0].Texture = texture;
    }

    private void SetLightUniforms(Lighting light, Vector3 eye)
    {
        // The direction must not be zero, since normalising a zero vector gives NaN.
        Vector3 direction = Vector3.Normalize(light.direction);
        // Intensity is folded into the colour, so components may exceed 1: (1, 0.5, 0) at
        // intensity 2 becomes (2, 1, 0).
        Vector3 color = new Vector3(light.color.R, light.color.G, light.color.B) * light.intensity;
        var sky = new Vector3(light.ambientSky.R, light.ambientSky.G, light.ambientSky.B);
        var ground = new Vector3(light.ambientGround.R, light.ambientGround.G, light.ambientGround.B);
        Raylib.SetShaderValue(m_lit, m_lightDirection, &direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_lit, m_lightColor, &color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_lit, m_ambientSky, &sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_lit, m_ambientGround, &ground, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_lit, m_viewPosition, &eye, ShaderUniformDataType.Vec3);
    }

    /// <summary>Frees the GPU copies of merged meshes the batch no longer uses.</summary>
    private void ForgetReplacedBatches()
    {
        IReadOnlyList<Spindrel.Engine.Rendering.Mesh> current = m_frame.StaticBatch.Meshes;
        // Runs backwards so that RemoveAt doesn't shift entries still to be checked.
        for (int i = m_batchMeshes.Count - 1; i >= 0; i--)
        {
            bool used = false;
            for (int j = 0; j < current.Count; j++)
            {
                used |= current[j] == m_batchMeshes[i];
            }

            if (!used)
            {
                m_gpu.Forget(m_batchMeshes[i]);
                m_batchMeshes.RemoveAt(i);
            }
        }

        for (int j = 0; j < current.Count; j++)
        {
            if (!m_batchMeshes.Contains(current[j]))
            {
                m_batchMeshes.Add(current[j]);
            }
        }
    }

    /// <summary>
    /// Clamping after rounding keeps the cast from wrapping: 1.2 gives 306 and then 255, and
    /// negative values give 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
