namespace Spindrel.Game.Levels;

/// <summary>What a shot came to, as a search sorts it. The medals are the ones the player is shown.</summary>
public enum ShotClass : byte
{
    /// <summary>The pull was shorter than the cancel distance: no shot was fired.</summary>
    Cancelled,

    /// <summary>The shot was judged and the level lost.</summary>
    Failed,

    /// <summary>The balls were still moving when the frame limit ran out.</summary>
    Unsettled,

    Bronze,
    Silver,
    Gold,
}

public static class ShotClasses
{
    /// <summary>
    /// Sorts a result. A won shot is rated by the medal the player sees: the relative rating, measured
    /// against the best finish tile the level has, so a level without gold tiles can still be won at gold.
    /// </summary>
    public static ShotClass Of(ShotResult result)
        => result.Cancelled ? ShotClass.Cancelled
            : result.Unresolved ? ShotClass.Unsettled
            : !result.Outcome.Complete ? ShotClass.Failed
            : (ShotClass)((int)ShotClass.Bronze + Math.Clamp(result.Outcome.RelativeRating, 0, 2));

    public static bool IsWin(ShotClass shot) => shot >= ShotClass.Bronze;

    /// <summary>The name a report uses: "cancelled", "failed", "unsettled", "bronze", "silver", "gold".</summary>
    public static string Name(ShotClass shot) => shot switch
    {
        ShotClass.Cancelled => "cancelled",
        ShotClass.Failed => "failed",
        ShotClass.Unsettled => "unsettled",
        ShotClass.Bronze => "bronze",
        ShotClass.Silver => "silver",
        _ => "gold",
    };

    /// <summary>The medal name of a true or relative rating (0 bronze, 1 silver, 2 gold); "none" below.</summary>
    public static string RatingName(int rating) => rating switch
    {
        0 => "bronze",
        1 => "silver",
        2 => "gold",
        _ => "none",
    };
}

/// <summary>A shot the search picked: where it is, how far it may be off, and how big its region is.</summary>
/// <param name="Angle">Degrees, 0 up the board, 90 right.</param>
/// <param name="Power">0 to 1 of a full pull.</param>
/// <param name="Column">The map cell the shot is the centre of (across).</param>
/// <param name="Row">The map cell the shot is the centre of (up).</param>
/// <param name="AngleMargin">Degrees the angle may be off (together with the power) and stay in the class.</param>
/// <param name="PowerMargin">Power the shot may be off (together with the angle) and stay in the class.</param>
/// <param name="RegionShare">Share of the whole shot space taken by the connected region the shot is in.</param>
public sealed record ShotSpot(float Angle, float Power, int Column, int Row, float AngleMargin, float PowerMargin, double RegionShare);

/// <summary>
/// How far a shot may be off along each axis alone and stay in its class: the run of like cells through
/// it at its power (angles; not wrapped, so low &lt; shot &lt; high) and at its angle (powers).
/// </summary>
public sealed record ShotWindow(float Angle, float Power, float AngleLow, float AngleHigh, float PowerLow, float PowerHigh)
{
    public float AngleTolerance => Math.Min(Angle - AngleLow, AngleHigh - Angle);

    public float PowerTolerance => Math.Min(Power - PowerLow, PowerHigh - Power);
}

/// <summary>
/// The shot space of a level, angle by power, as a grid of equal cells: columns cover the angles −180
/// to 180 degrees (and wrap), rows the powers 0 to 1 (bottom row first). Each cell holds what the shot
/// through its centre came to, or what the nearest coarser sample found where the search did not look
/// closer; a cell the search never reached is unknown.
/// </summary>
public sealed class ShotSpaceMap
{
    public const float MIN_ANGLE = -180f;
    public const float ANGLE_SPAN = 360f;

    private readonly byte[] m_cells; // 0 unknown, else class + 1

    public ShotSpaceMap(int columns, int rows)
    {
        if (columns < 1 || rows < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(columns), "a shot space needs at least one column and one row");
        }

        Columns = columns;
        Rows = rows;
        m_cells = new byte[columns * rows];
    }

    public int Columns { get; }

    public int Rows { get; }

    /// <summary>Degrees across one cell.</summary>
    public float CellAngle => ANGLE_SPAN / Columns;

    /// <summary>Power across one cell.</summary>
    public float CellPower => 1f / Rows;

    public ShotClass? this[int column, int row]
    {
        get
        {
            byte value = m_cells[row * Columns + Wrap(column)];
            return value == 0 ? null : (ShotClass)(value - 1);
        }
    }

    public float AngleAt(int column) => MIN_ANGLE + (column + 0.5f) * CellAngle;

    public float PowerAt(int row) => (row + 0.5f) * CellPower;

    /// <summary>The column an angle falls in, any angle (it wraps every 360 degrees).</summary>
    public int ColumnOf(float angle)
    {
        float turns = (angle - MIN_ANGLE) / ANGLE_SPAN;
        return Wrap((int)MathF.Floor((turns - MathF.Floor(turns)) * Columns));
    }

    /// <summary>The row a power falls in; powers outside 0 to 1 fall in the first or last row.</summary>
    public int RowOf(float power) => Math.Clamp((int)MathF.Floor(power * Rows), 0, Rows - 1);

    public int Wrap(int column) => ((column % Columns) + Columns) % Columns;

    /// <summary>Sets a square block of cells (the area one sample stands for), clipped at the top row.</summary>
    public void Fill(int column, int row, int size, ShotClass shot)
    {
        for (int r = row; r < Math.Min(row + size, Rows); r++)
        {
            for (int c = column; c < column + size; c++)
            {
                m_cells[r * Columns + Wrap(c)] = (byte)(shot + 1);
            }
        }
    }

    /// <summary>Share of the whole shot space whose cells hold <paramref name="shot"/>.</summary>
    public double Share(ShotClass shot)
    {
        byte value = (byte)(shot + 1);
        int count = 0;
        foreach (byte cell in m_cells)
        {
            if (cell == value)
            {
                count++;
            }
        }

        return count / (double)m_cells.Length;
    }

    /// <summary>Share of the shot space no sample has reached.</summary>
    public double UnknownShare => m_cells.Count(c => c == 0) / (double)m_cells.Length;

    /// <summary>
    /// The most forgiving shot of a class: the cell deepest inside a region of that class (the one whose
    /// surrounding square of like cells is largest; power below 0 or above 1 counts as outside), in the
    /// largest such region when several are as deep, and the middle of the deepest cells there. A cell is
    /// as wide as the grid makes it along each axis, so "deep" weighs angle and power by the grid's cells.
    /// Null when no cell holds the class.
    /// <para>With <paramref name="played"/> (shots seen to come to that class), a played shot whose own cell is
    /// one of those deepest cells is preferred (the nearest to their middle), so where a region is no wider
    /// than the sample that found it, the shot reported is the one seen to win, not a cell's middle beside it.</para>
    /// </summary>
    public ShotSpot? Widest(ShotClass shot, IReadOnlyList<(float Angle, float Power)>? played = null)
    {
        byte value = (byte)(shot + 1);
        int[] depth = Depths(value);
        int deepest = depth.Max();
        if (deepest == 0)
        {
            return null;
        }

        int[] region = Regions(value, out int[] regionSizes);
        int bestRegion = -1;
        for (int i = 0; i < depth.Length; i++)
        {
            if (depth[i] == deepest && (bestRegion < 0 || regionSizes[region[i]] > regionSizes[bestRegion]))
            {
                bestRegion = region[i];
            }
        }

        // The deepest cells of that region may form a ridge; take the one nearest their middle. Angles are
        // measured from the first such cell so a region across ±180 degrees is not split.
        int first = -1;
        double sumColumn = 0, sumRow = 0;
        int count = 0;
        for (int i = 0; i < depth.Length; i++)
        {
            if (depth[i] == deepest && region[i] == bestRegion)
            {
                first = first < 0 ? i : first;
                sumColumn += first % Columns + WrappedOffset(i % Columns - first % Columns);
                sumRow += i / Columns;
                count++;
            }
        }

        double middleColumn = sumColumn / count, middleRow = sumRow / count;
        int best = first;
        double bestDistance = double.MaxValue;
        for (int i = first; i < depth.Length; i++)
        {
            if (depth[i] == deepest && region[i] == bestRegion)
            {
                double dc = first % Columns + WrappedOffset(i % Columns - first % Columns) - middleColumn;
                double dr = i / Columns - middleRow;
                double distance = dc * dc + dr * dr;
                if (distance < bestDistance)
                {
                    bestDistance = distance;
                    best = i;
                }
            }
        }

        int column = best % Columns, row = best / Columns;
        float angle = AngleAt(column), power = PowerAt(row);
        if (played is not null)
        {
            float nearest = float.MaxValue;
            foreach ((float a, float p) in played)
            {
                int at = RowOf(p) * Columns + ColumnOf(a);
                if (depth[at] != deepest || region[at] != bestRegion)
                {
                    continue;
                }

                float turns = (a - angle) / ANGLE_SPAN;
                float dc = (turns - MathF.Round(turns)) * Columns, dr = (p - power) * Rows;
                if (dc * dc + dr * dr < nearest)
                {
                    nearest = dc * dc + dr * dr;
                    (angle, power, best) = (a, p, at);
                }
            }
        }

        float margin = deepest - 0.5f; // cells from the centre to the edge of the square of like cells
        return new ShotSpot(angle, power, best % Columns, best / Columns, margin * CellAngle, margin * CellPower,
            regionSizes[bestRegion] / (double)m_cells.Length);
    }

    /// <summary>The run of cells like the one at (<paramref name="column"/>, <paramref name="row"/>) through it along each axis.</summary>
    public ShotWindow WindowAround(int column, int row)
    {
        byte value = m_cells[row * Columns + Wrap(column)];
        int left = 0, right = 0, down = 0, up = 0;
        while (left + right + 1 < Columns && m_cells[row * Columns + Wrap(column - left - 1)] == value)
        {
            left++;
        }

        while (left + right + 1 < Columns && m_cells[row * Columns + Wrap(column + right + 1)] == value)
        {
            right++;
        }

        while (row - down - 1 >= 0 && m_cells[(row - down - 1) * Columns + Wrap(column)] == value)
        {
            down++;
        }

        while (row + up + 1 < Rows && m_cells[(row + up + 1) * Columns + Wrap(column)] == value)
        {
            up++;
        }

        float angle = AngleAt(column), power = PowerAt(row);
        return new ShotWindow(angle, power,
            angle - (left + 0.5f) * CellAngle, angle + (right + 0.5f) * CellAngle,
            power - (down + 0.5f) * CellPower, power + (up + 0.5f) * CellPower);
    }

    // Column steps between two columns the short way round.
    private int WrappedOffset(int delta)
    {
        int d = Wrap(delta);
        return d > Columns / 2 ? d - Columns : d;
    }

    // For each cell of the class, the half-size of the largest square of like cells centred on it (1 for a
    // lone cell); 0 elsewhere. A breadth-first sweep from every other cell and from beyond the power edges.
    private int[] Depths(byte value)
    {
        int[] depth = new int[m_cells.Length];
        var queue = new Queue<int>();
        for (int i = 0; i < m_cells.Length; i++)
        {
            if (m_cells[i] != value)
            {
                queue.Enqueue(i);
                depth[i] = 0;
            }
            else
            {
                depth[i] = -1;
            }
        }

        for (int i = 0; i < m_cells.Length; i++)
        {
            int row = i / Columns;
            if (depth[i] < 0 && (row == 0 || row == Rows - 1))
            {
                depth[i] = 1;
                queue.Enqueue(i);
            }
        }

        while (queue.Count > 0)
        {
            int at = queue.Dequeue();
            int column = at % Columns, row = at / Columns;
            for (int dr = -1; dr <= 1; dr++)
            {
                int r = row + dr;
                if (r < 0 || r >= Rows)
                {
                    continue;
                }

                for (int dc = -1; dc <= 1; dc++)
                {
                    int next = r * Columns + Wrap(column + dc);
                    if (depth[next] < 0)
                    {
                        depth[next] = depth[at] + 1;
                        queue.Enqueue(next);
                    }
                }
            }
        }

        return depth;
    }

    // Connected regions (side by side, wrapping in angle) of the class; other cells get -1.
    private int[] Regions(byte value, out int[] sizes)
    {
        int[] region = Enumerable.Repeat(-1, m_cells.Length).ToArray();
        var sizeList = new List<int>();
        var stack = new Stack<int>();
        int[] next = new int[4];
        for (int start = 0; start < m_cells.Length; start++)
        {
            if (m_cells[start] != value || region[start] >= 0)
            {
                continue;
            }

            int id = sizeList.Count, size = 0;
            region[start] = id;
            stack.Push(start);
            while (stack.Count > 0)
            {
                int at = stack.Pop();
                size++;
                int column = at % Columns, row = at / Columns;
                next[0] = row * Columns + Wrap(column - 1);
                next[1] = row * Columns + Wrap(column + 1);
                next[2] = row > 0 ? at - Columns : -1;
                next[3] = row < Rows - 1 ? at + Columns : -1;
                foreach (int n in next)
                {
                    if (n >= 0 && region[n] < 0 && m_cells[n] == value)
                    {
                        region[n] = id;
                        stack.Push(n);
                    }
                }
            }

            sizeList.Add(size);
        }

        sizes = sizeList.ToArray();
        return region;
    }
}
