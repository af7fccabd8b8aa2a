using System.Text.Json;
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Hosting;
using Spindrel.Engine.Input;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Services.Storage;
using Spindrel.Engine.UI;
using Spindrel.Game.Levels;
using Spindrel.Game.Services;
using Spindrel.Game.UI;

namespace Spindrel.Tests.UI;

/// <summary>
/// Every screen and popup of the game, opened headlessly as the screenshot command opens them (the
/// run's real objects, the GUI's own show calls), in a chosen language. A screen whose text changes
/// with what it tells (the unlock popup for each ball, the tutorial dialog for each step, the message
/// popups' outcomes, the storage notices) is looked at in each of its texts.
/// </summary>
internal static class TextScreens
{
    /// <summary>Frames for a screen to come up: the board's growth, the showcase's wait, the unfold.</summary>
    private const int COME_UP_FRAMES = 320;

    private static readonly string[] s_notUi = { "effects", "themes", "aim", "aim-boost" };

    /// <summary>Screens beyond the screenshot command's: other states and texts of its screens.</summary>
    private static readonly string[] s_more = { "delete-save", "keys", "unlock-popups", "level-gifts", "tutorial-texts", "storage-notices", "advert-closable" };

    public static readonly string[] Names = Showcase.Scenes.Where(s => !s_notUi.Contains(s)).Concat(s_more).ToArray();

    /// <summary>
    /// Opens <paramref name="screen"/> in <paramref name="language"/> and calls <paramref name="look"/> with
    /// a name for each state once it has come up and rests.
    /// </summary>
    public static void Open(HeadlessHost host, string screen, string language, Action<string> look)
    {
        World world = host.World;
        string scene = screen switch
        {
            "delete-save" or "keys" => "ui:settings",
            "unlock-popups" => "ui:unlocks",
            "level-gifts" => "ui:levelgift",
            "tutorial-texts" => "ui:tutorial",
            "storage-notices" => "ui:notice",
            "advert-closable" => "ui:advert",
            _ => screen,
        };
        Assert.True(Showcase.Build(world, scene), scene);
        host.RunFrames(1);
        if (PlayerDataManager.s_InstanceExists)
        {
            PlayerDataManager.s_Instance!.SetLanguage(language);
        }

        host.RunFrames(COME_UP_FRAMES);
        GUIManager gui = GUIManager.s_Instance!;
        switch (screen)
        {
            case "delete-save":
                // The settings' delete button asks first, then says the record is gone.
                DeleteSaveConfirm confirm = gui.settingsPopup!.SceneObject.GetComponentInChildren<DeleteSaveConfirm>(includeInactive: true)!;
                confirm.Ask();
                host.RunFrames(1);
                look("question");
                confirm.Delete();
                host.RunFrames(1);
                look("deleted");
                break;
            case "keys":
                Keys(host, gui, look);
                break;
            case "unlock-popups":
                UnlockPopups(host, gui, look);
                break;
            case "level-gifts":
                foreach (BallTypeDefinition ball in BallLibrary.s_Instance!.ballDefinitions)
                {
                    gui.SetLevelGiftPopupText(ball.localizedDescription);
                    host.RunFrames(1);
                    look(ball.localizedDescription);
                }

                break;
            case "tutorial-texts":
                foreach (string key in TutorialPhrases())
                {
                    gui.SetTutorialText(world.Services.Phrases.Get(key));
                    host.RunFrames(1);
                    look(key);
                }

                break;
            case "storage-notices":
                StorageNotices(host, look);
                break;
            case "advert-closable":
                var page = (AdvertScreen)world.Scenes.PersistentScene.Roots.Select(r => r.GetComponent<AdvertScreen>()).Single(p => p is not null)!;
                Assert.True(host.RunUntil(() => page.CloseButton is { SceneObject.ActiveInHierarchy: true }, 60 * 60), "the advert could never be closed");
                host.RunFrames(2);
                look(screen);
                break;
            default:
                look(screen);
                break;
        }
    }

    /// <summary>
    /// The keys page over the settings: open, waiting for each action's key, refusing each of the
    /// game's own keys, swapping a key over from another action, and back to the defaults.
    /// </summary>
    private static void Keys(HeadlessHost host, GUIManager gui, Action<string> look)
    {
        KeysScreen keys = gui.settingsPopup!.SceneObject.GetComponentInChildren<KeysScreen>(includeInactive: true)!;
        keys.Open();
        host.RunFrames(30);
        look("open");
        for (var action = (AimAction)0; action < AimAction.Count; action++)
        {
            keys.Choose(action, 0);
            host.RunFrames(1);
            look($"waiting for {action}");
            keys.Offer(Key.Escape);
        }

        foreach (ReservedKey reserved in KeyBindings.Reserved.Where(r => r.Key != Key.Escape))
        {
            keys.Choose((AimAction)0, 0);
            keys.Offer(reserved.Key);
            host.RunFrames(1);
            look($"refusing {reserved.Key}");
            keys.Offer(Key.Escape);
        }

        for (var action = (AimAction)1; action < AimAction.Count; action++)
        {
            keys.Choose((AimAction)0, 0);
            keys.Offer(PlayerDataManager.s_Instance!.keyBindings.KeysOf(action)[0]);
            host.RunFrames(1);
            look($"swapping over the key of {action}");
            keys.ResetToDefaults();
        }

        host.RunFrames(1);
        look("defaults");
    }

    /// <summary>The unlock popup for every ball, with too few coins for a price and with plenty.</summary>
    private static void UnlockPopups(HeadlessHost host, GUIManager gui, Action<string> look)
    {
        PlayerDataManager player = PlayerDataManager.s_Instance!;
        foreach (int coins in new[] { 0, 99_999 })
        {
            player.coins = coins;
            for (int id = 0; id < BallLibrary.s_Instance!.GetNumberOfDefinitions(); id++)
            {
                gui.UpdateUnlockPurchasePopup(id);
                gui.ShowUnlockPurchasePopup(true);
                host.RunFrames(30);
                look($"ball {id} with {coins} coins");
            }
        }
    }

    /// <summary>The toast of a damaged record, as the game reports one, then with each other notice.</summary>
    private static void StorageNotices(HeadlessHost host, Action<string> look)
    {
        World world = host.World;
        look(StorageNoticeToast.PhraseKey(StorageProblemKind.Damaged));
        StorageNoticeToast toast = world.Scenes.PersistentScene.Roots.Select(r => r.GetComponent<StorageNoticeToast>()).Single(t => t is not null)!;
        TextLabel text = toast.SceneObject.GetComponentsInChildren<TextLabel>(includeInactive: true).Single();
        foreach (StorageProblemKind kind in Enum.GetValues<StorageProblemKind>())
        {
            text.Text = world.Services.Phrases.Get(StorageNoticeToast.PhraseKey(kind));
            host.RunFrames(1);
            look(StorageNoticeToast.PhraseKey(kind));
        }
    }

    /// <summary>The phrase of every tutorial step of every shipped level.</summary>
    private static IEnumerable<string> TutorialPhrases()
    {
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string file in Directory.GetFiles(LevelCatalog.DefaultFolder, "*.json"))
        {
            using JsonDocument level = JsonDocument.Parse(File.ReadAllText(file));
            if (level.RootElement.TryGetProperty("tutorial", out JsonElement steps))
            {
                foreach (JsonElement step in steps.EnumerateArray())
                {
                    keys.Add(step.GetProperty("phrase").GetString()!);
                }
            }
        }

        Assert.NotEmpty(keys);
        return keys;
    }
}
