/*
 * Builds the interface with GameSetup.CreateRunObjects and inspects the labels that come out,
 * without running a frame. The order in the constructor matters: the log sink comes first so that
 * it hears each complaint, and the phrases are loaded before the labels that use them are built.
 */
using Korvane.Managers;
using Spindrel.Engine.Hosting;
using Spindrel.Engine.Logging;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Text;
using Spindrel.Engine.UI;
using Spindrel.Game.Levels;
using Spindrel.Game.UI;

namespace Spindrel.Tests.UI;

/// <summary>The interface as built: every text it shows is in the shipped phrase table, and no text is drawn smaller than the kit allows.</summary>
public class InterfaceLayoutTests : IDisposable
{
    private readonly HeadlessHost m_host = new(3);
    private readonly RecordingLogSink m_log = new();

    public InterfaceLayoutTests()
    {
        World.ThrowOnComponentError = true;
        World.Services.Log.AddSink(m_log);
        World.Services.Phrases.Load(PhraseTable.DefaultFolder, PhraseTable.FALLBACK_LANGUAGE, World.Services.Log);
        GameSetup.CreateRunObjects(World, null);
    }

    private World World => m_host.World;

    public void Dispose() => World.Shutdown();

    [Fact]
    public void Every_text_the_interface_builds_is_found_in_the_phrase_table()
    {
        // A missing phrase can show in two ways: as a message in the log, or as a raw key starting
        // with UI_ left on the label.
        Assert.DoesNotContain(m_log.Lines, l => l.Message.Contains("is missing from the phrase table", StringComparison.Ordinal));
        Assert.DoesNotContain(Labels(), l => l.Text.StartsWith("UI_", StringComparison.Ordinal));
    }

    [Fact]
    public void No_label_of_the_interface_may_shrink_below_the_smallest_text()
    {
        Assert.All(Labels(), l =>
        {
            Assert.True(l.fontSize >= UiKit.SMALLEST_TEXT, $"{l.SceneObject.Name} is set at {l.fontSize}");
            // minSize matters only where bestFit is on, so labels of fixed size are not held to
            // it.
            Assert.True(!l.bestFit || l.minSize >= UiKit.SMALLEST_TEXT, $"{l.SceneObject.Name} may shrink to {l.minSize}");
        });
    }

    /// <summary>
    /// Inactive objects are included, so popups that are still hidden are checked too. The coin
    /// text is left out of both tests.
    /// </summary>
    private IEnumerable<TextLabel> Labels()
        => GUIManager.s_Instance!.SceneObject.GetComponentsInChildren<TextLabel>(includeInactive: true)
            .Where(l => l.SceneObject.Name != "Coin text");
}
