using System.Text.Json;
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Hosting;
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
    private static readonly string[] s_more =
    {
        "gift-claimed", "purchase-outcomes", "adview-failed", "unlock-popups", "level-gifts", "tutorial-texts",
        "storage-notices", "bad-level", "advert",
    };

    public static readonly string[] Names = Showcase.Scenes.Where(s => !s_notUi.Contains(s)).Concat(s_more).ToArray();

    /// <summary>
    /// Opens <paramref name="screen"/> in <paramref name="language"/> and calls <paramref name="look"/> with
    /// a name for each state once it has come up and rests.
    /// </summary>
    public static void Open(HeadlessHost host, string screen, string language, Action<string> look)
    {
        World world = host.World;
        if (screen == "bad-level")
        {
            BadLevelScreen.Build(world, BadLevelProblem());
            host.RunFrames(2);
            look(screen);
            return;
        }

        string scene = screen switch
        {
            "gift-claimed" => "ui:gift",
            "purchase-outcomes" => "ui:purchase",
            "adview-failed" => "ui:adview",
            "unlock-popups" => "ui:unlocks",
            "level-gifts" => "ui:levelgift",
            "tutorial-texts" => "ui:tutorial",
            "storage-notices" or "advert" => "ui:title",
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
            case "gift-claimed":
                gui.giftPopup!.SceneObject.GetComponentInChildren<UpdateRewardInfo>(includeInactive: true)!.ClaimReward();
                host.RunFrames(120);
                look(screen);
                break;
            case "purchase-outcomes":
                gui.SetPurchasePopupSuccess();
                host.RunFrames(2);
                look("success");
                gui.SetPurchasePopupFailed();
                host.RunFrames(2);
                look("failed");
                break;
            case "adview-failed":
                gui.SetAdViewPopupFailed();
                host.RunFrames(2);
                look(screen);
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
            case "advert":
                Advert(host, look);
                break;
            default:
                look(screen);
                break;
        }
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

    /// <summary>A damaged record reported as the game reports it, then the toast with each other notice.</summary>
    private static void StorageNotices(HeadlessHost host, Action<string> look)
    {
        World world = host.World;
        PlatformServices.For(world).Folder.ReportDamaged("record");
        host.RunFrames(30);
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

    /// <summary>The house advert page for a rewarded advert, as it starts and once it may be closed.</summary>
    private static void Advert(HeadlessHost host, Action<string> look)
    {
        var house = (HouseAdvertService)GameServices.For(host.World).Adverts;
        AdvertScreen page = AdvertScreen.Create(host.World, house);
        if (!house.Initialized)
        {
            house.Initialize("house", testMode: true);
        }

        Assert.True(host.RunUntil(() => house.IsReady(HouseAdvertService.REWARDED_PLACEMENT), 60 * 30), "the rewarded advert never filled");
        Assert.True(house.TryShow(HouseAdvertService.REWARDED_PLACEMENT, _ => { }), "the rewarded advert could not be shown");
        Assert.True(host.RunUntil(() => page.Showing, 60 * 10), "the advert page never came up");
        host.RunFrames(30);
        look("rewarded advert");
        Assert.True(host.RunUntil(() => page.CloseButton is { SceneObject.ActiveInHierarchy: true }, 60 * 60), "the advert could never be closed");
        host.RunFrames(2);
        look("rewarded advert, closable");
    }

    /// <summary>What the bad-level screen says of a level file with an unknown tile.</summary>
    private static string BadLevelProblem()
    {
        const string json = """{ "format": "spindrel-level", "version": 1, "name": "Broken", "grid": [ "GQG" ], "balls": [ { "x": 0, "z": 0, "cue": true } ] }""";
        try
        {
            LevelParser.Parse(json, "level99.json");
        }
        catch (LevelFormatException e)
        {
            return $"{Path.GetFileName(e.File)}: {e.Place}: {e.Problem}";
        }

        throw new InvalidOperationException("the broken level was read");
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
