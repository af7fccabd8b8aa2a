using System.Numerics;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

/// <summary>Remembers the last level that could be played, across scene loads.</summary>
public sealed class LevelHistory : Component
{
    /// <summary>Build index of the last level that started play; 0 before any.</summary>
    public int lastPlayed;
}

/// <summary>
/// Stands in for a level whose file cannot be played: says what is wrong (the file's own fault, as the
/// level reader words it), then goes back to the level the player came from (the first level when there
/// was none); the state machine waits for a board meanwhile and takes up the level it comes back to.
/// </summary>
public sealed class BadLevelScreen : Component
{
    public const string TITLE_PHRASE = "BAD_LEVEL_TITLE";
    public const string GOING_BACK_PHRASE = "BAD_LEVEL_GOING_BACK";

    /// <summary>Seconds the message shows before the game goes back.</summary>
    public float showSeconds = 3f;

    public string problem = "";

    private float m_elapsed;

    /// <summary>The scene a bad level builds instead of its board.</summary>
    public static void Build(World world, string problem)
    {
        world.CreateObject("Bad level").AddComponent<BadLevelScreen>(s => s.problem = problem);
    }

    protected override void OnFirstFrame()
    {
        RectTransform canvas = UiBuilder.CreateCanvas(World, "Bad level");
        canvas.SceneObject.Transform.SetParent(Transform, worldPositionStays: false);
        var centre = new Vector2(0.5f, 0.5f);
        Fitted(UiBuilder.AddText(UiBuilder.CreateRect(canvas, "Title", centre, new Vector2(0f, 160f), new Vector2(900f, 120f)), World.Services.Phrases.Get(TITLE_PHRASE), 64f, Color.White));
        Fitted(UiBuilder.AddText(UiBuilder.CreateRect(canvas, "Problem", centre, Vector2.Zero, new Vector2(940f, 260f)), problem, 36f, new Color(1f, 1f, 1f, 0.75f)));
        Fitted(UiBuilder.AddText(UiBuilder.CreateRect(canvas, "Back", centre, new Vector2(0f, -200f), new Vector2(900f, 80f)), World.Services.Phrases.Get(GOING_BACK_PHRASE), 44f, Color.White));
    }

    /// <summary>Longer words than English's shrink the text to its box rather than run out of it.</summary>
    private static void Fitted(TextLabel label)
    {
        label.bestFit = true;
        label.minSize = Spindrel.Game.UI.UiKit.SMALLEST_TEXT;
    }

    protected override void OnFrame()
    {
        m_elapsed += World.Time.DeltaTime;
        if (m_elapsed < showSeconds)
        {
            return;
        }

        Enabled = false;
        LevelHistory? history = null;
        foreach (SceneObject root in World.Scenes.PersistentScene.Roots)
        {
            history ??= root.GetComponent<LevelHistory>();
        }

        int back = history is { lastPlayed: > 0 } ? history.lastPlayed : 1;
        World.Scenes.LoadScene(back == World.Scenes.ActiveSceneBuildIndex ? 1 : back);
    }
}
