using Spindrel.Engine.Logging;
using Spindrel.Engine.Scene;

namespace Spindrel.Game.Levels;

/// <summary>
/// The levels shipped in content/levels, in file-name order with numbers compared by value (level100
/// comes after level99): level N (scene N of the build list) is the N-th file. Scene 0 is the title
/// scene, which the caller supplies.
/// </summary>
public sealed class LevelCatalog
{
    private readonly string[] m_files;

    public LevelCatalog(string folder)
        : this(folder, Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*.json").OrderBy(f => Path.GetFileName(f), NumberAwareComparer.Instance).ToArray()
            : Array.Empty<string>())
    {
    }

    private LevelCatalog(string folder, string[] files)
    {
        Folder = folder;
        m_files = files;
    }

    /// <summary>
    /// A catalog whose one level (level 1) is the file at <paramref name="path"/>, wherever it lies, so a
    /// level can be played, pictured and solved before it is shipped.
    /// </summary>
    public static LevelCatalog ForFile(string path)
    {
        string full = Path.GetFullPath(path);
        return new LevelCatalog(Path.GetDirectoryName(full) ?? ".", new[] { full });
    }

    public string Folder { get; }

    public int LevelCount => m_files.Length;

    /// <summary>The folder the game's own levels are in, next to the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    /// <summary>The level file of level <paramref name="number"/> (1 and up).</summary>
    public string FileOf(int number) => m_files[number - 1];

    public LevelFile Load(int number) => LevelParser.ParseFile(FileOf(number));

    /// <summary>
    /// The build list: <paramref name="title"/> as scene 0, then one scene per level. A level whose file
    /// is bad logs where and what, and its scene builds <paramref name="onBadLevel"/> instead, so the game
    /// goes on.
    /// </summary>
    public List<SceneDefinition> BuildList(SceneDefinition title, Action<World, int, LevelFile> build, Action<World, LevelFormatException> onBadLevel)
    {
        var scenes = new List<SceneDefinition> { title };
        for (int i = 1; i <= m_files.Length; i++)
        {
            int number = i;
            scenes.Add(new SceneDefinition(Path.GetFileNameWithoutExtension(m_files[i - 1]), world =>
            {
                LevelFile level;
                try
                {
                    level = Load(number);
                }
                catch (LevelFormatException e)
                {
                    world.Services.Log.Error("Level " + number + " cannot be played: " + e.Message);
                    onBadLevel(world, e);
                    return;
                }

                build(world, number, level);
            }));
        }

        return scenes;
    }
}

/// <summary>Orders names as text, except that runs of digits compare by their value ("level9" before "level10").</summary>
public sealed class NumberAwareComparer : IComparer<string>
{
    public static readonly NumberAwareComparer Instance = new();

    public int Compare(string? x, string? y)
    {
        if (x is null || y is null)
        {
            return x is null ? (y is null ? 0 : -1) : 1;
        }

        int i = 0, j = 0;
        while (i < x.Length && j < y.Length)
        {
            if (char.IsAsciiDigit(x[i]) && char.IsAsciiDigit(y[j]))
            {
                int si = i, sj = j;
                while (i < x.Length && char.IsAsciiDigit(x[i])) i++;
                while (j < y.Length && char.IsAsciiDigit(y[j])) j++;
                ReadOnlySpan<char> a = x.AsSpan(si, i - si).TrimStart('0'), b = y.AsSpan(sj, j - sj).TrimStart('0');
                int byValue = a.Length != b.Length ? a.Length.CompareTo(b.Length) : a.SequenceCompareTo(b);
                if (byValue != 0)
                {
                    return byValue;
                }

                continue;
            }

            int byChar = x[i].CompareTo(y[j]);
            if (byChar != 0)
            {
                return byChar;
            }

            i++;
            j++;
        }

        int rest = (x.Length - i).CompareTo(y.Length - j);
        return rest != 0 ? rest : string.CompareOrdinal(x, y);
    }
}
