/*
 * Runs the game on local services whose probe is set to an offline fault, and scripts the way from
 * the title to the watch button. Two seconds after the press the advert page must still be up with
 * the coins unchanged. Five more seconds must close it, pay the award once and leave the player in
 * the add-coins popup.
 */
using Korvane.Managers;
using Spindrel.Engine.Services.Storage;
using Spindrel.Game.Services;
using Spindrel.Game.UI;

namespace Spindrel.Tests.Flow;

/// <summary>A scripted player watches a house advert from the add-coins popup by pressing the buttons a person presses.</summary>
public class AdvertScriptTests
{
    [Fact]
    public void A_script_pressing_the_watch_button_sees_the_advert_page_and_is_paid_when_it_ends()
    {
        using GameRun run = GameRoad.Situation("");
        LocalServices services = LocalServices.Install(run.World, PlatformServices.For(run.World), LocalServiceSettings.Default with { Probe = new ProbeSettings(Fault: ProbeFault.Offline) });
        try
        {
            AdvertScreen screen = AdvertScreen.Create(run.World, services.Adverts);
            run.Start();
            int coins = run.Player.coins;

            ScriptedRunTests.Play(run, """
                until Title
                act Action
                until AddCoins_Title
                press WatchAdForRewardNoStateChange
                wait 2s
                """);
            Assert.True(screen.Showing);
            Assert.Equal(coins, run.Player.coins);

            ScriptedRunTests.Play(run, "wait 5s");

            Assert.False(screen.Showing);
            Assert.Equal(coins + run.Player.coinsAwardedPerAdView, run.Player.coins);
            Assert.Equal(GameFlowManager.State.AddCoins_Title, run.State);
        }
        finally
        {
            // Runs before the game run is disposed, since the using variable is released only when
            // the method is left.
            services.Dispose();
        }
    }
}
