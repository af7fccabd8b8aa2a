using System.Globalization;
using Spindrel.Engine.Hosting;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Text;
using Spindrel.Engine.UI;

namespace Spindrel.Tests.UI;

/// <summary>
/// Every screen and popup in every shipped language, laid out with the real font's metrics: no shown
/// label's text (after best fit and wrapping) is wider or taller than its rectangle.
/// </summary>
public class TextFitTests
{
    private const int WIDTH = 540;
    private const int HEIGHT = 960;

    /// <summary>Slack for rounding in the layout, in canvas units.</summary>
    private const float SLACK = 0.5f;

    private static readonly Lazy<FontFace> s_font = new(() => TrueTypeMetrics.Load(Path.Combine(AppContext.BaseDirectory, "content", "fonts", "Comfortaa-Bold.ttf")));

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (string language in PhraseTable.Languages.ToArray())
        {
            foreach (string screen in TextScreens.Names)
            {
                data.Add(language, screen);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_shown_label_of_a_screen_fits_its_rectangle(string language, string screen)
    {
        var host = new HeadlessHost(5);
        World world = host.World;
        try
        {
            world.Rendering.SetScreenSize(WIDTH, HEIGHT);
            world.Interface.DefaultFont = s_font.Value;
            world.Services.Phrases.SystemLanguage = language;
            world.Services.Phrases.Load(PhraseTable.DefaultFolder, language, world.Services.Log);
            var problems = new List<string>();
            int checkedLabels = 0;
            TextScreens.Open(host, screen, language, state =>
            {
                world.Interface.Refresh();
                foreach (UiEntry entry in world.Interface.Entries)
                {
                    if (entry.Graphic is not TextLabel label || entry.Alpha <= 0.01f || label.Chars.Trim().Length == 0)
                    {
                        continue;
                    }

                    checkedLabels++;
                    label.UpdateLayout(entry.DefaultFont);
                    float wider = label.LaidOutWidth - entry.LocalRect.Width;
                    float taller = label.LaidOutHeight - entry.LocalRect.Height;
                    if (wider > SLACK || taller > SLACK)
                    {
                        problems.Add(string.Create(CultureInfo.InvariantCulture,
                            $"{language} {screen} [{state}]: {PathOf(label.SceneObject)} \"{label.Text.Replace("\n", "\\n", StringComparison.Ordinal)}\" at size {label.ResolvedFontSize:0} in {label.LineCount} line(s) overflows its {entry.LocalRect.Width:0}x{entry.LocalRect.Height:0} rectangle by {Math.Max(0f, wider):0.#} px across and {Math.Max(0f, taller):0.#} px down"));
                    }
                }
            });

            Assert.True(checkedLabels > 0, $"{language} {screen}: no label was shown");
            Assert.True(problems.Count == 0, string.Join('\n', problems));
        }
        finally
        {
            world.Shutdown();
        }
    }

    private static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (Transform? t = o.Transform; t is not null; t = t.Parent)
        {
            names.Add(t.SceneObject.Name);
        }

        names.Reverse();
        return string.Join('/', names);
    }
}
