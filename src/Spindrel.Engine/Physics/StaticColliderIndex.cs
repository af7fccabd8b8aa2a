using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Spindrel.Engine.Physics;

/// <summary>
/// The boxes of the static colliders, grouped by the square of the board (<see cref="CELL_SIZE"/> units
/// across) their middle lies in; colliders wider than a square share one group of their own. Each group
/// keeps its boxes in flat arrays, one per bound, tested eight at a time, and the box around all of
/// them, so a query looks only into the groups its box meets. A board's static colliders are few and
/// close together: this finds a query's candidates sooner than a walk down a tree, and a collider that
/// moves only rewrites its own six numbers. Which colliders are found depends only on their boxes,
/// never on the order they are kept in.
/// </summary>
internal sealed class StaticColliderIndex
{
    /// <summary>Width of the squares that group colliders, in world units.</summary>
    public const float CELL_SIZE = 8f;

    private readonly List<Cell> m_cells = new();
    private readonly Dictionary<(int X, int Z), Cell> m_cellsBySquare = new();
    private readonly Cell m_wide = new();

    public StaticColliderIndex() => m_cells.Add(m_wide);

    /// <summary>Adds the collider, or moves its box to where its geometry is now.</summary>
    public void Set(Collider collider)
    {
        Bounds bounds = collider.Geometry.Bounds;
        Cell cell = CellFor(bounds);
        if (collider.StaticCell != cell)
        {
            collider.StaticCell?.Remove(collider);
            cell.Add(collider);
        }

        cell.Write(collider.StaticSlot, bounds);
    }

    /// <summary>Takes the collider out.</summary>
    public void Remove(Collider collider) => collider.StaticCell?.Remove(collider);

    /// <summary>
    /// Hands <paramref name="found"/> every collider whose box meets <paramref name="box"/> (closed, as
    /// <see cref="Bounds.Intersects"/>), each once, in no set order.
    /// </summary>
    public void Query<TSink>(in Bounds box, ref TSink found)
        where TSink : struct, ICandidateSink
    {
        for (int i = 0; i < m_cells.Count; i++)
        {
            Cell cell = m_cells[i];
            if (cell.Count > 0 && cell.Meets(box))
            {
                cell.Query(box, ref found);
            }
        }
    }

    private Cell CellFor(Bounds bounds)
    {
        Vector3 size = bounds.Max - bounds.Min;
        Vector3 middle = (bounds.Min + bounds.Max) * 0.5f;
        if (!(size.X <= CELL_SIZE && size.Z <= CELL_SIZE) || !float.IsFinite(middle.X) || !float.IsFinite(middle.Z)
            || MathF.Abs(middle.X) > 1e6f || MathF.Abs(middle.Z) > 1e6f)
        {
            return m_wide;
        }

        var square = ((int)MathF.Floor(middle.X / CELL_SIZE), (int)MathF.Floor(middle.Z / CELL_SIZE));
        if (!m_cellsBySquare.TryGetValue(square, out Cell? cell))
        {
            cell = new Cell();
            m_cellsBySquare.Add(square, cell);
            m_cells.Add(cell);
        }

        return cell;
    }

    /// <summary>One group: flat arrays of bounds, padded to whole vectors with NaN, which no comparison passes.</summary>
    internal sealed class Cell
    {
        private const int LANES = 8;

        private float[] m_minX = Empty(LANES);
        private float[] m_minY = Empty(LANES);
        private float[] m_minZ = Empty(LANES);
        private float[] m_maxX = Empty(LANES);
        private float[] m_maxY = Empty(LANES);
        private float[] m_maxZ = Empty(LANES);
        private Collider?[] m_colliders = new Collider?[LANES];
        private Vector3 m_allMin;
        private Vector3 m_allMax;
        private bool m_allStale = true;

        public int Count { get; private set; }

        public void Add(Collider collider)
        {
            if (Count == m_colliders.Length)
            {
                Grow();
            }

            collider.StaticCell = this;
            collider.StaticSlot = Count;
            m_colliders[Count++] = collider;
        }

        public void Write(int slot, Bounds bounds)
        {
            m_minX[slot] = bounds.Min.X;
            m_minY[slot] = bounds.Min.Y;
            m_minZ[slot] = bounds.Min.Z;
            m_maxX[slot] = bounds.Max.X;
            m_maxY[slot] = bounds.Max.Y;
            m_maxZ[slot] = bounds.Max.Z;

            // The box around the group only grows here (a collider turning on the spot, say); it is
            // worked out afresh, tighter, after a collider leaves.
            if (!m_allStale)
            {
                if (float.IsNaN(bounds.Min.X + bounds.Min.Y + bounds.Min.Z + bounds.Max.X + bounds.Max.Y + bounds.Max.Z))
                {
                    m_allStale = true;
                }
                else
                {
                    m_allMin = Vector3.Min(m_allMin, bounds.Min);
                    m_allMax = Vector3.Max(m_allMax, bounds.Max);
                }
            }
        }

        /// <summary>Takes the collider out; the last one fills its place.</summary>
        public void Remove(Collider collider)
        {
            int slot = collider.StaticSlot;
            collider.StaticCell = null;
            collider.StaticSlot = -1;
            int last = --Count;
            if (slot != last)
            {
                Collider moved = m_colliders[last]!;
                moved.StaticSlot = slot;
                m_colliders[slot] = moved;
                m_minX[slot] = m_minX[last];
                m_minY[slot] = m_minY[last];
                m_minZ[slot] = m_minZ[last];
                m_maxX[slot] = m_maxX[last];
                m_maxY[slot] = m_maxY[last];
                m_maxZ[slot] = m_maxZ[last];
            }

            m_colliders[last] = null;
            m_minX[last] = m_minY[last] = m_minZ[last] = m_maxX[last] = m_maxY[last] = m_maxZ[last] = float.NaN;
            m_allStale = true;
        }

        /// <summary>Whether the box around the whole group meets <paramref name="box"/> (a group holding a NaN box always does).</summary>
        public bool Meets(in Bounds box)
        {
            if (m_allStale)
            {
                Enclose();
            }

            return !(m_allMin.X > box.Max.X || m_allMax.X < box.Min.X || m_allMin.Y > box.Max.Y || m_allMax.Y < box.Min.Y
                || m_allMin.Z > box.Max.Z || m_allMax.Z < box.Min.Z);
        }

        public void Query<TSink>(in Bounds box, ref TSink found)
            where TSink : struct, ICandidateSink
        {
            int count = Count;
            if (Vector256.IsHardwareAccelerated)
            {
                var qMinX = Vector256.Create(box.Min.X);
                var qMinY = Vector256.Create(box.Min.Y);
                var qMinZ = Vector256.Create(box.Min.Z);
                var qMaxX = Vector256.Create(box.Max.X);
                var qMaxY = Vector256.Create(box.Max.Y);
                var qMaxZ = Vector256.Create(box.Max.Z);
                ref float minX = ref m_minX[0];
                ref float minY = ref m_minY[0];
                ref float minZ = ref m_minZ[0];
                ref float maxX = ref m_maxX[0];
                ref float maxY = ref m_maxY[0];
                ref float maxZ = ref m_maxZ[0];
                for (int i = 0; i < count; i += LANES)
                {
                    // The arrays are whole vectors long; the slots past the count hold NaN.
                    nuint at = (nuint)i;
                    Vector256<float> hit = Vector256.LessThanOrEqual(Vector256.LoadUnsafe(ref minX, at), qMaxX)
                        & Vector256.GreaterThanOrEqual(Vector256.LoadUnsafe(ref maxX, at), qMinX)
                        & Vector256.LessThanOrEqual(Vector256.LoadUnsafe(ref minZ, at), qMaxZ)
                        & Vector256.GreaterThanOrEqual(Vector256.LoadUnsafe(ref maxZ, at), qMinZ)
                        & Vector256.LessThanOrEqual(Vector256.LoadUnsafe(ref minY, at), qMaxY)
                        & Vector256.GreaterThanOrEqual(Vector256.LoadUnsafe(ref maxY, at), qMinY);
                    uint bits = hit.ExtractMostSignificantBits();
                    while (bits != 0)
                    {
                        int lane = BitOperations.TrailingZeroCount(bits);
                        bits &= bits - 1;
                        found.Add(m_colliders[i + lane]!);
                    }
                }

                return;
            }

            for (int i = 0; i < count; i++)
            {
                if (m_minX[i] <= box.Max.X && m_maxX[i] >= box.Min.X && m_minY[i] <= box.Max.Y && m_maxY[i] >= box.Min.Y
                    && m_minZ[i] <= box.Max.Z && m_maxZ[i] >= box.Min.Z)
                {
                    found.Add(m_colliders[i]!);
                }
            }
        }

        private static float[] Empty(int length)
        {
            var array = new float[length];
            Array.Fill(array, float.NaN);
            return array;
        }

        private static void GrowBound(ref float[] array, int length)
        {
            int old = array.Length;
            Array.Resize(ref array, length);
            Array.Fill(array, float.NaN, old, length - old);
        }

        /// <summary>The box around every member; a NaN bound spreads, so such a group is always looked into.</summary>
        private void Enclose()
        {
            m_allStale = false;
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            bool unordered = false;
            for (int i = 0; i < Count; i++)
            {
                var low = new Vector3(m_minX[i], m_minY[i], m_minZ[i]);
                var high = new Vector3(m_maxX[i], m_maxY[i], m_maxZ[i]);
                unordered |= float.IsNaN(low.X + low.Y + low.Z + high.X + high.Y + high.Z);
                min = Vector3.Min(min, low);
                max = Vector3.Max(max, high);
            }

            m_allMin = unordered ? new Vector3(float.NegativeInfinity) : min;
            m_allMax = unordered ? new Vector3(float.PositiveInfinity) : max;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private void Grow()
        {
            int length = m_colliders.Length * 2;
            GrowBound(ref m_minX, length);
            GrowBound(ref m_minY, length);
            GrowBound(ref m_minZ, length);
            GrowBound(ref m_maxX, length);
            GrowBound(ref m_maxY, length);
            GrowBound(ref m_maxZ, length);
            Array.Resize(ref m_colliders, length);
        }
    }
}

/// <summary>Takes the candidates a query finds.</summary>
internal interface ICandidateSink
{
    void Add(Collider collider);
}
