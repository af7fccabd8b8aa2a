using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Audio;
using Spindrel.Engine.Input;
using Spindrel.Engine.Rendering;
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
    /// <summary>The input action that replays a level from its end screens (R).</summary>
    public const string RETRY_ACTION = "Retry";

    /// <summary>The input action that presses the forward button of the screen or popup in front (Enter, Space).</summary>
    public const string CONFIRM_ACTION = "Confirm";

    /// <summary>The input action that presses the options or back button (Escape).</summary>
    public const string BACK_ACTION = "Back";

    /// <summary>The ball types every player can own; index 0 is the starting ball.</summary>
    public static BallTypeDefinition[] DefaultBallTypes() => BallTypes.All();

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
        GUIManager.CreateStore(world);
        SceneObject flow = world.CreateObject("GameFlowManager");
        flow.AddComponent<GameFlowManager>(f => f.conductsGame = conducted);
        flow.AddComponent<LevelHistory>();
        if (conducted)
        {
            world.CreateObject("LoadManager").AddComponent<LoadManager>();
            AudioManager.Create(world);
            flow.AddComponent<FocusPause>();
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
            g.openSound = SoundLibrary.Get(SoundEffect.UiOpen);
            g.closeSound = SoundLibrary.Get(SoundEffect.UiClose);
            g.claimGiftSound = SoundLibrary.Get(SoundEffect.UiGift);
            g.ayeSound = SoundLibrary.Get(SoundEffect.UiAye);
            g.naySound = SoundLibrary.Get(SoundEffect.UiNay);
            g.startSound = SoundLibrary.Get(SoundEffect.UiStart);
            g.genericSound = SoundLibrary.Get(SoundEffect.UiClick);
            g.unlockSound = SoundLibrary.Get(SoundEffect.UiUnlock);
            g.collectSound = SoundLibrary.Get(SoundEffect.Coin);
            g.swipeSound = SoundLibrary.Get(SoundEffect.UiSwipe);
        });
        InterfaceLayout.Build(world, gui.Transform, manager);
        FocusRing.Create(world);

        // Nothing is pressed while the screens move: a click or key then would be dropped by the state
        // machine half-way (its sound played, its change refused).
        world.Interface.HoldPresses = () => manager.IsAlive && manager.IsTransitioning();
        world.Input.BindAction(RETRY_ACTION, new KeyChord(Key.R));
        var buttons = new List<Button>();
        gui.GetComponentsInChildren(buttons, includeInactive: true);
        foreach (Button button in buttons)
        {
            button.shortcut ??= ShortcutFor(button.SceneObject.Name);
        }
    }

    /// <summary>The keyboard action of a button by the name of its object (named after what it does); none for others.</summary>
    public static string? ShortcutFor(string buttonName) => buttonName.Replace(" button", "", StringComparison.OrdinalIgnoreCase).ToLowerInvariant() switch
    {
        "forward" => CONFIRM_ACTION,
        "back" or "pause" or "options" => BACK_ACTION,
        "retry" => RETRY_ACTION,
        _ => null,
    };

    /// <summary>
    /// Fills the build list with an empty title scene and the catalog's levels. A level that cannot be
    /// played shows what is wrong and goes back (<see cref="BadLevelScreen"/>) unless told otherwise.
    /// </summary>
    public static void UseLevels(World world, LevelCatalog catalog, Action<World, LevelFormatException>? onBadLevel = null)
    {
        var title = new SceneDefinition("Title", BuildTitleScene);
        world.Scenes.SetBuildList(catalog.BuildList(title, BuildLevelScene, onBadLevel ?? ((w, e) => BadLevelScreen.Build(w, $"{Path.GetFileName(e.File)}: {e.Place}: {e.Problem}"))));
    }

    /// <summary>The title scene: a camera that clears to the game's night blue behind the title screen.</summary>
    public static void BuildTitleScene(World world)
    {
        SceneObject camera = world.CreateObject("Main Camera");
        camera.Tag = Camera.MAIN_CAMERA_TAG;
        camera.AddComponent<Camera>(c => c.backgroundColor = DemoScene.Background);
    }

    /// <summary>One level's scene: the board from its file. The game's state machine conducts it.</summary>
    public static void BuildLevelScene(World world, int number, LevelFile level) => LevelBuilder.Build(world, level);
}
