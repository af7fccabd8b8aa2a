/*
 * Merges qualifying static renderers into shared world-space meshes and remembers which ones it
 * took. RenderFrame.Build calls Update each frame; Update hashes the current inputs with Signature
 * and calls Rebuild only when the hash differs from the stored one. Rebuild gathers vertices in
 * lists, and Flush turns them into a mesh whenever the next renderer would not fit and once at the
 * end. Contains then tells the frame which renderers to leave out of its opaque list.
 */
using System.Numerics;
using Spindrel.Engine.Mathematics;

namespace Spindrel.Engine.Rendering;

/// <summary>
/// Static opaque geometry merged into a few large meshes with the material colours baked into the
/// vertices, so a board of hundreds of tiles is a handful of draws. Static renderers qualify when
/// their materials are opaque, untextured, lit and without emission. The merge is rebuilt when the
/// set of renderers, their meshes or their materials' colours change; static objects must not move.
/// </summary>
public sealed class StaticBatch
{
    /// <summary>
    /// Renderers whose geometry is in m_meshes. Both are refilled together in Rebuild and must stay
    /// in step, or geometry would be drawn twice or vanish.
    /// </summary>
    private readonly HashSet<MeshRenderer> m_members = new();
    private readonly List<Mesh> m_meshes = new();
    /// <summary>
    /// Signature yields a 32-bit hash widened to long, so this start value can never match and the
    /// first Update always rebuilds.
    /// </summary>
    private long m_signature = long.MinValue;

    /// <summary>The merged meshes (world space, vertex coloured).</summary>
    public IReadOnlyList<Mesh> Meshes => m_meshes;

    /// <summary>How many times the merge has been rebuilt.</summary>
    public int Rebuilds { get; private set; }

    public bool Contains(MeshRenderer renderer) => m_members.Contains(renderer);

    /// <summary>
    /// All or nothing: one unsuitable sub-mesh keeps the whole renderer out, since membership is
    /// recorded per renderer. Signature and Rebuild both filter with this method, so a new
    /// condition here takes effect in both.
    /// </summary>
    public static bool Qualifies(MeshRenderer r)
    {
        if (!r.isStatic || r.mesh is null || r.MaterialCount == 0)
        {
            return false;
        }

        int subs = r.mesh.SubMeshes.Length;
        for (int s = 0; s < subs; s++)
        {
            Material? m = r.GetMaterial(Math.Min(s, r.MaterialCount - 1));
            if (m is null || m.IsTransparent || m.mainTexture is not null || m.unlit || m.HasEmission)
            {
                return false;
            }
        }

        return true;
    }

    internal void Update(RenderWorld world)
    {
        long signature = Signature(world);
        if (signature == m_signature)
        {
            return;
        }

        m_signature = signature;
        Rebuild(world.MeshRenderers);
    }

    /// <summary>
    /// Hashes what the merged result depends on, including list position. Transforms are left out,
    /// relying on the promise made by isStatic. A renderer that stops qualifying drops out of the
    /// hash, which triggers a rebuild without it.
    /// </summary>
    private static long Signature(RenderWorld world)
    {
        var hash = new HashCode();
        hash.Add(world.MeshSetVersion);
        IReadOnlyList<MeshRenderer> meshes = world.MeshRenderers;
        for (int i = 0; i < meshes.Count; i++)
        {
            MeshRenderer r = meshes[i];
            if (!Qualifies(r))
            {
                continue;
            }

            hash.Add(i);
            hash.Add(r.mesh!.Version);
            hash.Add(r.mesh);
            for (int m = 0; m < r.MaterialCount; m++)
            {
                Material material = r.GetMaterial(m)!;
                hash.Add(material);
                hash.Add(material.color);
            }
        }

        return hash.ToHashCode();
    }

    private void Rebuild(IReadOnlyList<MeshRenderer> renderers)
    {
        Rebuilds++;
        m_members.Clear();
        m_meshes.Clear();
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        var indices = new List<int>();
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            if (!Qualifies(r))
            {
                continue;
            }

            Mesh mesh = r.mesh!;
            // Flushes before adding, so a renderer is never split between meshes. With a limit of
            // 100 and 80 vertices gathered, a mesh of 30 starts a new batch.
            if (vertices.Count + mesh.VertexCount > Mesh.MAX_VERTICES)
            {
                Flush(vertices, normals, uvs, colors, indices);
            }

            m_members.Add(r);
            Matrix4x4 model = r.Transform.LocalToWorldMatrix;
            Matrix4x4.Invert(model, out Matrix4x4 inverse);
            // The inverse transpose keeps normals perpendicular to surfaces under uneven scale.
            // Scaling X by 2 turns normal (1, 1, 0) into (0.5, 1, 0) before normalizing.
            Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
            // Read after the possible flush, which resets the count to 0. Local index 3 with a
            // base of 24 becomes 27.
            int baseIndex = vertices.Count;
            ReadOnlySpan<Vector3> v = mesh.Vertices;
            ReadOnlySpan<Vector3> n = mesh.Normals;
            ReadOnlySpan<Vector2> uv = mesh.Uvs;
            ReadOnlySpan<Color> vc = mesh.Colors;
            int firstColor = colors.Count;
            for (int k = 0; k < v.Length; k++)
            {
                vertices.Add(Vector3.Transform(v[k], model));
                normals.Add(Vector3.Normalize(Vector3.TransformNormal(n[k], normalMatrix)));
                uvs.Add(uv[k]);
                colors.Add(vc.IsEmpty ? Color.White : vc[k]);
            }

            // Each sub-mesh's vertices take its material's colour.
            ReadOnlySpan<SubMesh> subs = mesh.SubMeshes;
            ReadOnlySpan<int> idx = mesh.Indices;
            for (int s = 0; s < subs.Length; s++)
            {
                Color tint = r.GetMaterial(Math.Min(s, r.MaterialCount - 1))!.color;
                for (int k = subs[s].IndexStart; k < subs[s].IndexStart + subs[s].IndexCount; k++)
                {
                    int local = idx[k];
                    // Computed from the source colour, not from the stored one, because several
                    // triangles can share a vertex. Multiplying in place with a tint of 0.5 would
                    // give 0.125 after three visits.
                    colors[firstColor + local] = (vc.IsEmpty ? Color.White : vc[local]) * tint;
                    indices.Add(baseIndex + local);
                }
            }
        }

        Flush(vertices, normals, uvs, colors, indices);
    }

    /// <summary>
    /// Copies the lists into a new mesh and then empties them together, so the next batch starts
    /// with indices from 0. With nothing gathered it adds no mesh.
    /// </summary>
    private void Flush(List<Vector3> vertices, List<Vector3> normals, List<Vector2> uvs, List<Color> colors, List<int> indices)
    {
        if (vertices.Count == 0)
        {
            return;
        }

        var mesh = new Mesh($"Static batch {m_meshes.Count}");
        mesh.SetData(vertices.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray(), colors.ToArray());
        m_meshes.Add(mesh);
        vertices.Clear();
        normals.Clear();
        uvs.Clear();
        colors.Clear();
        indices.Clear();
    }
}
