using Spindrel.Engine.Scene;
using Spindrel.Game.Levels;

namespace Spindrel.Tests.Levels;

/// <summary>
/// A level written for one test into a folder of its own and loaded through the game's build list, so
/// its shot is played exactly as a shipped level's: the level builder, the runner and a scripted hand.
/// </summary>
internal sealed class LevelShots : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("spindrel-shot-").FullName;

    public LevelShots(string json)
    {
        File.WriteAllText(Path.Combine(m_folder, "level01.json"), json);
        Session = new ShotSession(new LevelCatalog(m_folder), 1);
    }

    public ShotSession Session { get; }

    public World World => Session.Manager.World;

    /// <summary>The level's board object named <paramref name="name"/> (a tile is "Tile x,z").</summary>
    public SceneObject Find(string name)
    {
        foreach (SceneObject root in World.Scenes.ActiveScene.Roots)
        {
            Transform? found = Search(root.Transform, name);
            if (found is not null)
            {
                return found.SceneObject;
            }
        }

        throw new InvalidOperationException($"no object '{name}' in the level");
    }

    public void Dispose()
    {
        Session.Dispose();
        Directory.Delete(m_folder, recursive: true);
    }

    private static Transform? Search(Transform t, string name)
    {
        if (t.SceneObject.Name == name)
        {
            return t;
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform? found = Search(t.GetChild(i), name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
