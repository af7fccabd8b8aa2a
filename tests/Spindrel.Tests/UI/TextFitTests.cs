using System.Globalization;
using System.Numerics;
using Spindrel.Engine.Hosting;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Text;
using Spindrel.Engine.UI;

namespace Spindrel.Tests.UI;

/// <summary>
/// Every screen and popup in every shipped language, laid out with the real font's metrics: no shown
/// label's text (after best fit and wrapping) is wider or taller than its rectangle, and none comes up
/// against a button beside it.
/// </summary>
public class TextFitTests
{
    private const int WIDTH = 540;
    private const int HEIGHT = 960;

    /// <summary>Slack for rounding in the layout, in canvas units.</summary>
    private const float SLACK = 0.5f;

    /// <summary>Room text keeps from a button beside it, in screen pixels, so the two never touch.</summary>
    private const float GAP = 4f;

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
        var problems = new List<string>();
        int checkedLabels = 0;
        Inspect(language, screen, (state, entries) =>
        {
            foreach ((UiEntry entry, TextLabel label) in Labels(entries))
            {
                checkedLabels++;
                float wider = label.LaidOutWidth - entry.LocalRect.Width;
                float taller = label.LaidOutHeight - entry.LocalRect.Height;
                if (wider > SLACK || taller > SLACK)
                {
                    problems.Add(string.Create(CultureInfo.InvariantCulture,
                        $"{language} {screen} [{state}]: {PathOf(label.SceneObject)} {Shown(label)} overflows its {entry.LocalRect.Width:0}x{entry.LocalRect.Height:0} rectangle by {Math.Max(0f, wider):0.#} px across and {Math.Max(0f, taller):0.#} px down"));
                }
            }
        });

        Assert.True(checkedLabels > 0, $"{language} {screen}: no label was shown");
        Assert.True(problems.Count == 0, string.Join('\n', problems));
    }

    /// <summary>
    /// A label's text never runs under (or up against) a button of its own screen or popup, such as a
    /// heading under the close button, other than the button it is the caption of.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void No_shown_text_runs_under_a_button_of_its_screen(string language, string screen)
    {
        var problems = new List<string>();
        Inspect(language, screen, (state, entries) =>
        {
            var buttons = new List<(Button Button, UiRect Area)>();
            foreach (UiEntry entry in entries)
            {
                if (entry.Alpha > 0.01f && entry.Graphic.GetComponent<Button>() is { Enabled: true, interactable: true } button)
                {
                    UiRect area = WorldArea(entry, entry.LocalRect);
                    buttons.Add((button, new UiRect(area.X - GAP, area.Y - GAP, area.Width + (2f * GAP), area.Height + (2f * GAP))));
                }
            }

            foreach ((UiEntry entry, TextLabel label) in Labels(entries))
            {
                UiRect text = WorldArea(entry, InkArea(label, entry.LocalRect));
                string group = GroupOf(label.SceneObject);
                foreach ((Button button, UiRect area) in buttons)
                {
                    if (GroupOf(button.SceneObject) != group || IsUnder(label.Transform, button.Transform))
                    {
                        continue;
                    }

                    float across = MathF.Min(text.Max.X, area.Max.X) - MathF.Max(text.X, area.X);
                    float down = MathF.Min(text.Max.Y, area.Max.Y) - MathF.Max(text.Y, area.Y);
                    if (across > SLACK && down > SLACK)
                    {
                        problems.Add(string.Create(CultureInfo.InvariantCulture,
                            $"{language} {screen} [{state}]: {PathOf(label.SceneObject)} {Shown(label)} comes {across:0.#} px too far across into the button {PathOf(button.SceneObject)}"));
                    }
                }
            }
        });

        Assert.True(problems.Count == 0, string.Join('\n', problems));
    }

    /// <summary>Opens the screen in the language with the real font's metrics and hands each of its states' shown graphics to <paramref name="check"/>.</summary>
    private static void Inspect(string language, string screen, Action<string, IReadOnlyList<UiEntry>> check)
    {
        var host = new HeadlessHost(5);
        World world = host.World;
        try
        {
            world.Rendering.SetScreenSize(WIDTH, HEIGHT);
            world.Interface.DefaultFont = s_font.Value;
            world.Services.Phrases.SystemLanguage = language;
            world.Services.Phrases.Load(PhraseTable.DefaultFolder, language, world.Services.Log);
            TextScreens.Open(host, screen, language, state =>
            {
                world.Interface.Refresh();
                check(state, world.Interface.Entries);
            });
        }
        finally
        {
            world.Shutdown();
        }
    }

    /// <summary>The shown labels with text, each laid out for its rectangle.</summary>
    private static IEnumerable<(UiEntry Entry, TextLabel Label)> Labels(IReadOnlyList<UiEntry> entries)
    {
        foreach (UiEntry entry in entries)
        {
            if (entry.Graphic is TextLabel label && entry.Alpha > 0.01f && label.Chars.Trim().Length > 0)
            {
                label.UpdateLayout(entry.DefaultFont);
                yield return (entry, label);
            }
        }
    }

    /// <summary>
    /// Where a label's letters lie in its rectangle: the widest line placed as the alignment places it,
    /// and the lines from the top of the first's letters to the bottom of the last's (a line's letters
    /// span the font size; the line distance beyond it is spacing).
    /// </summary>
    private static UiRect InkArea(TextLabel label, UiRect rect)
    {
        float width = label.LaidOutWidth;
        float lineHeight = label.LineCount == 0 ? 0f : label.LaidOutHeight / label.LineCount;
        float height = lineHeight * Math.Max(0, label.LineCount - 1) + label.ResolvedFontSize;
        int column = (int)label.alignment % 3;
        int row = (int)label.alignment / 3;
        float x = column switch
        {
            0 => rect.X,
            1 => rect.X + ((rect.Width - width) * 0.5f),
            _ => rect.X + rect.Width - width,
        };
        float y = row switch
        {
            0 => rect.Y + rect.Height - height,
            1 => rect.Y + ((rect.Height - height) * 0.5f),
            _ => rect.Y,
        };
        return new UiRect(x, y, width, height);
    }

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (Transform? at = t; at is not null; at = at.Parent)
        {
            if (at == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    private static UiRect WorldArea(UiEntry entry, UiRect local)
    {
        Vector3 a = Vector3.Transform(new Vector3(local.X, local.Y, 0f), entry.LocalToWorld);
        Vector3 b = Vector3.Transform(new Vector3(local.Max.X, local.Max.Y, 0f), entry.LocalToWorld);
        return new UiRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>The screen or popup an object belongs to: the first three names of its path (canvas, owner, element).</summary>
    private static string GroupOf(SceneObject o) => string.Join('/', PathOf(o).Split('/').Take(3));

    private static string Shown(TextLabel label) => string.Create(CultureInfo.InvariantCulture,
        $"\"{label.Text.Replace("\n", "\\n", StringComparison.Ordinal)}\" (size {label.ResolvedFontSize:0}, {label.LineCount} line(s))");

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
