using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Audio;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Text;
using Spindrel.Engine.UI;
using Spindrel.Game.Assets;
using Spindrel.Game.UI;

namespace Spindrel.Game.Levels;

/// <summary>
/// Puts a world together the way the game runs: the run-long managers first (interface, state, the
/// notices of storage problems, ball library, calendars, player data), then the build list of the title
/// and the levels.
/// </summary>
public static class GameSetup
{
    /// <summary>The ball types every player can own; index 0 is the starting ball.</summary>
    public static BallTypeDefinition[] DefaultBallTypes() => new[]
    {
        new BallTypeDefinition
        {
            id = "classic",
            name = "Classic",
            localizedDescription = "BALL_CLASSIC",
            attractFactor = 1f,
            maxSpeed = 50f,
            friction = 0.97f,
        },
    };

    /// <summary>
    /// Creates the managers that live for the whole run; call before loading any scene. With
    /// <paramref name="conducted"/> the game flow manager conducts the whole game from its first frame
    /// (start-up, screens, loads) and a scene loader that outlives level loads is made; without it each
    /// level scene conducts itself and the flow manager only holds the state. The player's record comes
    /// first (its chosen language decides the interface's texts), then the interface, so its elements are
    /// in place before the flow's start-up shows the first screen. The ball types are
    /// <see cref="DefaultBallTypes"/> unless given.
    /// </summary>
    public static void CreateRunObjects(World world, IAudioMixer? mixer, bool conducted = false, BallTypeDefinition[]? ballTypes = null)
    {
        StorageNoticeToast.Create(world);
        PlayerDataObjects.Create(world, ballTypes ?? DefaultBallTypes(), mixer);
        CreateInterface(world);
        SceneObject flow = world.CreateObject("GameFlowManager");
        flow.AddComponent<GameFlowManager>(f => f.conductsGame = conducted);
        flow.AddComponent<LevelHistory>();
        if (conducted)
        {
            world.CreateObject("LoadManager").AddComponent<LoadManager>();
            AudioManager.Create(world);
        }
    }

    /// <summary>
    /// The run-long canvas with the GUI manager: its screens, buttons and popups, its sounds, and the
    /// ring and full-pull path the aim line draws through it.
    /// </summary>
    private static void CreateInterface(World world)
    {
        SceneObject canvas = world.CreateObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<PhraseFollower>();
        canvas.SurviveSceneLoads();
        SceneObject gui = world.CreateObject("GUI", canvas.Transform);
        gui.AddComponent<RectTransform>(r => r.StretchToParent());
        gui.AddComponent<AudioSource>();
        GUIManager manager = gui.AddComponent<GUIManager>(g =>
        {
            g.cuntLine = AimTemplates.FullPullLine();
            g.touchRingPrefab = AimTemplates.TouchRing();
            AudioClip click = SoundLibrary.Get(SoundEffect.UiClick);
            g.openSound = g.closeSound = g.claimGiftSound = g.ayeSound = g.naySound = click;
            g.startSound = g.genericSound = g.unlockSound = g.collectSound = g.swipeSound = click;
        });
        InterfaceLayout.Build(world, gui.Transform, manager);
    }

    /// <summary>
    /// Fills the build list with an empty title scene and the catalog's levels. A level that cannot be
    /// played shows what is wrong and goes back (<see cref="BadLevelScreen"/>) unless told otherwise.
    /// </summary>
    public static void UseLevels(World world, LevelCatalog catalog, Action<World, LevelFormatException>? onBadLevel = null)
    {
        var title = new SceneDefinition("Title", static _ => { });
        world.Scenes.SetBuildList(catalog.BuildList(title, BuildLevelScene, onBadLevel ?? ((w, e) => BadLevelScreen.Build(w, $"{Path.GetFileName(e.File)}: {e.Place}: {e.Problem}"))));
    }

    /// <summary>One level's scene: the board from its file and the runner that conducts it.</summary>
    public static void BuildLevelScene(World world, int number, LevelFile level)
    {
        LevelBuilder.Build(world, level);
        SceneObject runnerObject = world.CreateObject("Level runner");
        LevelRunner runner = runnerObject.AddComponent<LevelRunner>();
        runnerObject.AddComponent<LevelHud>(h =>
        {
            h.levelNumber = number;
            h.levelName = level.Name;
            h.runner = runner;
        });
    }
}
