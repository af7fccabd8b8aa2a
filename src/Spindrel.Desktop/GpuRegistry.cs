using System.Runtime.InteropServices;
using Raylib_cs;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.UI;
using Image = Raylib_cs.Image;
using EngineMesh = Spindrel.Engine.Rendering.Mesh;
using EngineTexture = Spindrel.Engine.Rendering.Texture;

namespace Spindrel.Desktop;

/// <summary>
/// The one owner of every raylib resource made from the engine's models: textures, meshes (one GPU
/// mesh per sub-mesh) and render targets. Uploads are cached by model and refreshed when a model's
/// version changes. <see cref="UnloadAll"/> frees everything; it must run before the window closes.
/// </summary>
internal sealed unsafe class GpuRegistry
{
    private readonly Dictionary<EngineTexture, (Texture2D Texture, int Version)> m_textures = new();
    private readonly Dictionary<EngineMesh, (Raylib_cs.Mesh[] Parts, int Version)> m_meshes = new();
    private readonly Dictionary<FontFace, Texture2D> m_fontAtlases = new();

    /// <summary>The GPU copy of a texture, uploading it on first use or after a change.</summary>
    public Texture2D Get(EngineTexture texture)
    {
        if (m_textures.TryGetValue(texture, out var cached) && cached.Version == texture.Version)
        {
            return cached.Texture;
        }

        if (cached.Texture.Id != 0)
        {
            Raylib.UnloadTexture(cached.Texture);
        }

        Texture2D uploaded;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            uploaded = Raylib.LoadTextureFromImage(image);
        }

        if (!texture.IsDistanceField)
        {
            Raylib.GenTextureMipmaps(ref uploaded);
            Raylib.SetTextureFilter(uploaded, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(uploaded, TextureFilter.Bilinear);
        }

        Raylib.SetTextureWrap(uploaded, texture.Wrap == Spindrel.Engine.Rendering.TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        m_textures[texture] = (uploaded, texture.Version);
        return uploaded;
    }

    /// <summary>Takes ownership of a font's atlas texture, to unload it with the rest.</summary>
    public void AdoptFontAtlas(FontFace font, Texture2D atlas) => m_fontAtlases[font] = atlas;

    /// <summary>The atlas of a font loaded here; none (id 0) for fonts without one, such as the headless face.</summary>
    public Texture2D FontAtlas(FontFace font) => m_fontAtlases.TryGetValue(font, out Texture2D atlas) ? atlas : default;

    /// <summary>The GPU meshes of a mesh's sub-meshes, uploading on first use or after a change.</summary>
    public Raylib_cs.Mesh[] Get(EngineMesh mesh)
    {
        if (m_meshes.TryGetValue(mesh, out var cached) && cached.Version == mesh.Version)
        {
            return cached.Parts;
        }

        if (cached.Parts is not null)
        {
            foreach (Raylib_cs.Mesh part in cached.Parts)
            {
                Raylib.UnloadMesh(part);
            }
        }

        ReadOnlySpan<SubMesh> subs = mesh.SubMeshes;
        var parts = new Raylib_cs.Mesh[subs.Length];
        for (int i = 0; i < subs.Length; i++)
        {
            parts[i] = Upload(mesh, subs[i]);
        }

        m_meshes[mesh] = (parts, mesh.Version);
        return parts;
    }

    /// <summary>Frees GPU copies of meshes that no longer exist in the model (merged batches replaced).</summary>
    public void Forget(EngineMesh mesh)
    {
        if (m_meshes.Remove(mesh, out var cached))
        {
            foreach (Raylib_cs.Mesh part in cached.Parts)
            {
                Raylib.UnloadMesh(part);
            }
        }
    }

    public void UnloadAll()
    {
        foreach (var (texture, _) in m_textures.Values)
        {
            Raylib.UnloadTexture(texture);
        }

        foreach (var (parts, _) in m_meshes.Values)
        {
            foreach (Raylib_cs.Mesh part in parts)
            {
                Raylib.UnloadMesh(part);
            }
        }

        foreach (Texture2D texture in m_fontAtlases.Values)
        {
            Raylib.UnloadTexture(texture);
        }

        m_textures.Clear();
        m_meshes.Clear();
        m_fontAtlases.Clear();
    }

    private static Raylib_cs.Mesh Upload(EngineMesh source, SubMesh sub)
    {
        int vertexCount = source.VertexCount;
        var mesh = new Raylib_cs.Mesh
        {
            VertexCount = vertexCount,
            TriangleCount = sub.IndexCount / 3,
            Vertices = Alloc<float>(vertexCount * 3),
            Normals = Alloc<float>(vertexCount * 3),
            TexCoords = Alloc<float>(vertexCount * 2),
            Indices = Alloc<ushort>(Math.Max(3, sub.IndexCount)),
        };

        ReadOnlySpan<System.Numerics.Vector3> v = source.Vertices;
        ReadOnlySpan<System.Numerics.Vector3> n = source.Normals;
        ReadOnlySpan<System.Numerics.Vector2> uv = source.Uvs;
        for (int i = 0; i < vertexCount; i++)
        {
            mesh.Vertices[i * 3] = v[i].X;
            mesh.Vertices[i * 3 + 1] = v[i].Y;
            mesh.Vertices[i * 3 + 2] = v[i].Z;
            mesh.Normals[i * 3] = n[i].X;
            mesh.Normals[i * 3 + 1] = n[i].Y;
            mesh.Normals[i * 3 + 2] = n[i].Z;
            mesh.TexCoords[i * 2] = uv[i].X;
            mesh.TexCoords[i * 2 + 1] = uv[i].Y;
        }

        if (source.HasColors)
        {
            mesh.Colors = Alloc<byte>(vertexCount * 4);
            ReadOnlySpan<Spindrel.Engine.Mathematics.Color> c = source.Colors;
            for (int i = 0; i < vertexCount; i++)
            {
                Color rc = Convert.ToRaylib(c[i]);
                mesh.Colors[i * 4] = rc.R;
                mesh.Colors[i * 4 + 1] = rc.G;
                mesh.Colors[i * 4 + 2] = rc.B;
                mesh.Colors[i * 4 + 3] = rc.A;
            }
        }

        ReadOnlySpan<int> indices = source.Indices;
        for (int i = 0; i < sub.IndexCount; i++)
        {
            mesh.Indices[i] = (ushort)indices[sub.IndexStart + i];
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Memory from raylib's own allocator, which UnloadMesh frees.</summary>
    private static T* Alloc<T>(int count)
        where T : unmanaged
    {
        var bytes = (uint)(count * sizeof(T));
        void* memory = Raylib.MemAlloc(bytes);
        NativeMemory.Clear(memory, bytes);
        return (T*)memory;
    }
}
