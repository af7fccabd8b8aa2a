using System.Numerics;
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;
using Spindrel.Tests.Flow;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.UI;

/// <summary>
/// A conducted run brought to the resting level select through the real road (title, forward), with the
/// player's record set up first. The window is 540 x 960, so one canvas unit is half a screen pixel.
/// </summary>
internal static class LevelSelectRun
{
    /// <summary>A run on the level select; <paramref name="setup"/> shapes the record (it starts with level 1 done).</summary>
    public static GameRun Open(Action<PlayerDataManager>? setup = null, bool loadPhrases = false)
    {
        var run = new GameRun();
        if (loadPhrases)
        {
            run.World.Services.Phrases.Load(Spindrel.Engine.Text.PhraseTable.DefaultFolder, Spindrel.Engine.Text.PhraseTable.FALLBACK_LANGUAGE, run.World.Services.Log);
        }

        PlayerDataManager player = run.Player;
        player.highestLevel = 1;
        player.selectedLevel = 1;
        setup?.Invoke(player);
        run.Start();
        run.RunUntil(State.Title);
        run.DuringFrame(() => run.Flow.GoForward());
        run.RunUntil(State.LevelSelect);
        run.RunUntilIdle();
        return run;
    }

    public static LevelSelectPanel Panel(GameRun run) => run.Gui.levelList!;

    public static LevelScreen Page(GameRun run, int tier) => Panel(run).levelScreens[tier];

    /// <summary>The entry of level index <paramref name="levelIndex"/>.</summary>
    public static LevelEntry Entry(GameRun run, int levelIndex)
        => Page(run, levelIndex / LevelScreen.LEVELS_PER_TIER).levels![levelIndex % LevelScreen.LEVELS_PER_TIER];

    /// <summary>The strip's anchored x, in canvas units.</summary>
    public static float StripX(GameRun run) => Panel(run).rect!.AnchoredPosition.X;

    /// <summary>
    /// Where an interface object's centre is on the screen, in pixels, once the interface is laid out
    /// (a window lays it out for every picture; a headless run only when a finger needs it).
    /// </summary>
    public static Vector2 ScreenPoint(Component component)
    {
        component.World.Interface.Refresh();
        Vector3 p = component.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Presses the mouse at <paramref name="screen"/> for one frame and lets go there.</summary>
    public static void Click(GameRun run, Vector2 screen)
    {
        var snapshot = run.World.Input.Snapshot;
        snapshot.MousePosition = screen;
        snapshot.MouseDown = true;
        run.Host.RunFrames(1);
        snapshot.MouseDown = false;
        run.Host.RunFrames(1);
    }

    /// <summary>
    /// Presses at <paramref name="from"/>, moves <paramref name="screenDx"/> pixels sideways in
    /// <paramref name="steps"/> frames and lifts.
    /// </summary>
    public static void Drag(GameRun run, Vector2 from, float screenDx, int steps = 6, bool lift = true)
    {
        var snapshot = run.World.Input.Snapshot;
        snapshot.MousePosition = from;
        snapshot.MouseDown = true;
        run.Host.RunFrames(1);
        for (int i = 1; i <= steps; i++)
        {
            snapshot.MousePosition = from + new Vector2(screenDx * i / steps, 0f);
            run.Host.RunFrames(1);
        }

        if (lift)
        {
            snapshot.MouseDown = false;
            run.Host.RunFrames(1);
        }
    }

    /// <summary>A point on the strip between cards (left of the first column), in pixels.</summary>
    public static Vector2 OnStrip(GameRun run)
    {
        float scale = run.World.Rendering.ScreenWidth / 1080f;
        return new Vector2(40f * scale, 960f * scale);
    }

    /// <summary>Runs frames until the strip has settled on its target.</summary>
    public static void Settle(GameRun run) => run.Host.RunFrames(120);

    public static bool TierTutorialShown(GameRun run) => run.Gui.tierTutorialPopup!.SceneObject.ActiveSelf;

    /// <summary>The pages whose tier button is ringed by the tier tutorial's hint.</summary>
    public static int[] RingedTierPages(GameRun run)
        => Panel(run).levelScreens.Select((page, i) => (page, i)).Where(p => p.page.tierTutorial?.tutorialPopup?.SceneObject.ActiveSelf == true).Select(p => p.i).ToArray();

    public static Image Face(LevelEntry entry) => entry.m_image!;
}
