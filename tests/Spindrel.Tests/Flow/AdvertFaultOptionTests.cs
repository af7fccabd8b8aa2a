/*
 * Runs the program with no display and checks the line it prints and its exit code. A refused
 * fault word ends in exit 2 with the accepted words listed. A command line whose words are all
 * accepted gets as far as needing a display and ends in exit 3, which is how acceptance is seen
 * without opening a window.
 */
using static Spindrel.Tests.Desktop.DesktopProgram;

namespace Spindrel.Tests.Flow;

/// <summary>The fault options of the local services on the program's command line: a word it does not know is told in one line.</summary>
public class AdvertFaultOptionTests
{
    private const string NO_DISPLAY = "spindrel: no display: DISPLAY is not set (run under a desktop session, or xvfb-run -a)";

    /// <summary>
    /// Words are matched by case, so 'NoFill' is refused where 'nofill' is taken.
    /// </summary>
    public static TheoryData<string[], int, string> Lines => new()
    {
        { ["--advert-fault", "late"], 2, "spindrel: --advert-fault takes one of nofill, slowfill, unshowable, showfail, not 'late'" },
        { ["--probe-fault", "down"], 2, "spindrel: --probe-fault takes one of offline, timeout, not 'down'" },
        { ["--store-fault", "broke"], 2, "spindrel: --store-fault takes one of cancel, decline, unavailable, not 'broke'" },
        { ["screenshot", "--out", "x.png", "--advert-fault", "NoFill"], 2, "spindrel: --advert-fault takes one of nofill, slowfill, unshowable, showfail, not 'NoFill'" },
        { ["--advert-fault", "nofill", "--probe-fault", "timeout", "--store-fault", "decline"], 3, NO_DISPLAY },
        { ["screenshot", "--out", "x.png", "--advert-fault", "showfail", "--probe-fault", "offline"], 3, NO_DISPLAY },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_fault_option_is_taken_or_refused_in_one_line(string[] arguments, int expectedExit, string expectedLine)
    {
        (int exit, string output) = RunWithoutDisplay(arguments);

        Assert.Equal(expectedLine, output);
        Assert.Equal(expectedExit, exit);
    }
}
