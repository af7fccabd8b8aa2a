/*
 * Paints a level's solve report into a pixel buffer and saves it as a PNG. Write runs the steps in
 * order, and later ones paint over earlier ones: map, axes, marks, title, legend. XOf and YOf turn
 * an angle and a power into pixels for grid, ticks and marks alike, which keeps them aligned,
 * while DrawMap goes the other way, from each pixel to a map cell. ColourOf is shared by map,
 * medals and legend, so a colour changed there changes in all three.
 */
using System.Globalization;
using Spindrel.Game.Levels;

namespace Spindrel.Desktop;

/// <summary>
/// The picture of a solved level's shot space: angle across (−180 to 180 degrees), power up (0 to 1),
/// each point coloured by what the shot came to, with the stored solution ringed, the best shot of each
/// medal as a diamond, the gold window as a cross, and axes and a legend.
/// </summary>
internal static class ShotMapPicture
{
    public const int WIDTH = 1060;
    /// <summary>
    /// The plot ends at row 464, which leaves 96 rows below it for tick labels and the angle title.
    /// </summary>
    public const int HEIGHT = 560;

    private const int SCALE = 2;
    private const int PLOT_X = 84;
    private const int PLOT_Y = 64;
    private const int PLOT_WIDTH = 720; // 2 pixels a degree
    private const int PLOT_HEIGHT = 400; // 400 pixels a full pull
    /// <summary>
    /// Works out to column 828, leaving 232 pixels for the legend; longer legend text needs a
    /// larger WIDTH.
    /// </summary>
    private const int LEGEND_X = PLOT_X + PLOT_WIDTH + 24;

    private static readonly (byte, byte, byte) s_background = (248, 248, 246);
    private static readonly (byte, byte, byte) s_ink = (24, 24, 28);
    private static readonly (byte, byte, byte) s_white = (255, 255, 255);
    private static readonly (byte, byte, byte) s_red = (222, 40, 40);
    /// <summary>
    /// Fills points for which the map holds no shot class.
    /// </summary>
    private static readonly (byte, byte, byte) s_unknown = (12, 12, 12);

    /// <summary>
    /// Gold has no arm of its own: it takes the default, as would any class added without an arm
    /// here.
    /// </summary>
    public static (byte R, byte G, byte B) ColourOf(ShotClass shot) => shot switch
    {
        ShotClass.Cancelled => (150, 150, 156),
        ShotClass.Failed => (40, 48, 70),
        ShotClass.Unsettled => (124, 62, 138),
        ShotClass.Bronze => (184, 112, 50),
        ShotClass.Silver => (178, 190, 206),
        _ => (246, 198, 30),
    };

    /// <summary>Pixel column of an angle (wrapped into −180 to 180) and row of a power.</summary>
    public static int XOf(float angle)
    {
        // Subtracting the floor wraps any angle into one turn. Angle 0 gives half a turn and
        // column 84 + 360 = 444, while 180 gives a whole turn, which wraps to 0 and lands on
        // column 84, the same as -180.
        float turns = (angle + 180f) / 360f;
        return PLOT_X + (int)((turns - MathF.Floor(turns)) * PLOT_WIDTH);
    }

    /// <summary>
    /// Rows grow downwards, so power is flipped: 0 gives row 463, the lowest of the plot, and 1
    /// gives 463 - 399 = 64, the highest. Powers outside 0 to 1 are clamped onto those edges.
    /// </summary>
    public static int YOf(float power) => PLOT_Y + PLOT_HEIGHT - 1 - (int)(Math.Clamp(power, 0f, 1f) * (PLOT_HEIGHT - 1));

    public static void Write(string path, LevelSolveReport report)
    {
        var picture = new Picture(WIDTH, HEIGHT, s_background);
        ShotSpaceMap map = report.Search.Map;
        DrawMap(picture, map);
        DrawAxes(picture);
        DrawMarks(picture, report);
        DrawTitle(picture, report);
        DrawLegend(picture, report);
        PngWriter.Write(path, WIDTH, HEIGHT, picture.Pixels);
    }

    private static void DrawMap(Picture picture, ShotSpaceMap map)
    {
        for (int py = 0; py < PLOT_HEIGHT; py++)
        {
            // The half samples the middle of each pixel, which keeps lookups strictly inside the
            // range: the top row reads power 0.99875 and the bottom row 0.00125. The angles
            // likewise run from -179.75 to 179.75.
            float power = (PLOT_HEIGHT - 1 - py + 0.5f) / PLOT_HEIGHT;
            for (int px = 0; px < PLOT_WIDTH; px++)
            {
                float angle = -180f + (px + 0.5f) * 360f / PLOT_WIDTH;
                ShotClass? shot = map[map.ColumnOf(angle), map.RowOf(power)];
                picture.Set(PLOT_X + px, PLOT_Y + py, shot is ShotClass c ? ColourOf(c) : s_unknown);
            }
        }

        // Faint grid lines at the ticks, so a point can be read off without a ruler.
        for (int angle = -135; angle <= 135; angle += 45)
        {
            for (int py = 0; py < PLOT_HEIGHT; py++)
            {
                // The line at 0 degrees is stronger, to mark straight up the board. The grid is
                // blended, so the map's colours still show through.
                picture.Blend(XOf(angle), PLOT_Y + py, s_white, angle == 0 ? 0.55f : 0.3f);
            }
        }

        for (int quarter = 1; quarter < 4; quarter++)
        {
            for (int px = 0; px < PLOT_WIDTH; px++)
            {
                picture.Blend(PLOT_X + px, YOf(quarter / 4f), s_white, 0.3f);
            }
        }
    }

    private static void DrawAxes(Picture picture)
    {
        // Drawn one pixel outside the plot so that the frame covers no map points.
        picture.OutlineRect(PLOT_X - 1, PLOT_Y - 1, PLOT_WIDTH + 2, PLOT_HEIGHT + 2, s_ink);
        for (int angle = -180; angle <= 180; angle += 45)
        {
            // XOf would wrap 180 round to the left edge, on top of the -180 tick, so the
            // right-hand tick is placed directly.
            int x = angle == 180 ? PLOT_X + PLOT_WIDTH : XOf(angle);
            picture.FillRect(x, PLOT_Y + PLOT_HEIGHT + 1, 1, 6, s_ink);
            string label = angle.ToString(CultureInfo.InvariantCulture);
            picture.Text(x - Picture.TextWidth(label, SCALE) / 2, PLOT_Y + PLOT_HEIGHT + 10, label, SCALE, s_ink);
        }

        const string angleTitle = "ANGLE (DEGREES): 0 UP THE BOARD, 90 RIGHT, -90 LEFT";
        picture.Text(PLOT_X + (PLOT_WIDTH - Picture.TextWidth(angleTitle, SCALE)) / 2, PLOT_Y + PLOT_HEIGHT + 36, angleTitle, SCALE, s_ink);

        foreach ((float power, string label) in new[] { (0f, "0"), (0.25f, "0.25"), (0.5f, "0.5"), (0.75f, "0.75"), (1f, "1") })
        {
            int y = power >= 1f ? PLOT_Y : YOf(power);
            picture.FillRect(PLOT_X - 7, y, 6, 1, s_ink);
            // Subtracting the text width aligns the labels on the right, so they end 10 pixels
            // left of the plot whatever their length.
            picture.Text(PLOT_X - 10 - Picture.TextWidth(label, SCALE), y - 7, label, SCALE, s_ink);
        }

        const string powerTitle = "POWER";
        for (int i = 0; i < powerTitle.Length; i++)
        {
            // Stacks the letters 18 pixels apart, centred on the plot's middle row: five letters
            // take 90 pixels, so the first starts 45 above row 264.
            picture.Text(8, PLOT_Y + PLOT_HEIGHT / 2 - powerTitle.Length * 9 + i * 18, powerTitle[i].ToString(), SCALE, s_ink);
        }
    }

    private static void DrawMarks(Picture picture, LevelSolveReport report)
    {
        if (report.Search.GoldWindow is ShotWindow window)
        {
            // The run of gold through the gold shot along each axis, with end bars.
            int y = YOf(window.Power), x = XOf(window.Angle);
            // Offsets are measured from the gold shot at 2 pixels a degree, not by passing the
            // ends through XOf. A run that crosses 180 degrees therefore keeps its length and
            // direction.
            int left = (int)MathF.Round((window.AngleLow - window.Angle) * PLOT_WIDTH / 360f);
            int right = (int)MathF.Round((window.AngleHigh - window.Angle) * PLOT_WIDTH / 360f);
            for (int dx = left; dx <= right; dx++)
            {
                // Wraps the column within the plot; the second remainder is needed because C#
                // gives a negative result for a negative left side. From plot column 716, an
                // offset of 10 gives 726 and wraps to 6; from column 5, an offset of -10 gives -5
                // and wraps to 715.
                int px = PLOT_X + ((x - PLOT_X + dx) % PLOT_WIDTH + PLOT_WIDTH) % PLOT_WIDTH;
                picture.FillRect(px, y - 1, 1, 3, s_ink);
            }

            // High power has the smaller row, so it is the top of the bar. Both end rows belong to
            // the run, hence the + 1 in the height.
            int top = YOf(window.PowerHigh), bottom = YOf(window.PowerLow);
            picture.FillRect(x - 1, top, 3, bottom - top + 1, s_ink);
            foreach (int end in new[] { left, right })
            {
                int px = PLOT_X + ((x - PLOT_X + end) % PLOT_WIDTH + PLOT_WIDTH) % PLOT_WIDTH;
                picture.FillRect(px - 1, y - 6, 3, 13, s_ink);
            }

            picture.FillRect(x - 6, top - 1, 13, 3, s_ink);
            picture.FillRect(x - 6, bottom - 1, 13, 3, s_ink);
        }

        // Gold comes last so that it stays on top when best shots lie close together. A medal with
        // no best shot gets no diamond.
        foreach (ShotClass medal in new[] { ShotClass.Bronze, ShotClass.Silver, ShotClass.Gold })
        {
            if (report.Search.Best(medal) is ShotSpot spot)
            {
                DrawDiamond(picture, XOf(spot.Angle), YOf(spot.Power), ColourOf(medal));
            }
        }

        // Drawn after the diamonds, and as a hollow ring, so a medal at the same spot can still be
        // seen inside it. White means the stored shot wins, red that it does not.
        if (report.LevelFile.Solution is SolutionEntry solution)
        {
            DrawRing(picture, XOf(solution.Angle), YOf(solution.Power), report.StoredWins ? s_white : s_red);
        }
    }

    private static void DrawDiamond(Picture picture, int x, int y, (byte, byte, byte) colour)
    {
        picture.Diamond(x, y, 8, s_ink);
        picture.Diamond(x, y, 5, colour);
    }

    private static void DrawRing(Picture picture, int x, int y, (byte, byte, byte) colour)
    {
        // The ink band is 1.5 pixels wider than the coloured one on both sides, so the ring stands
        // out on light and dark map colours alike.
        picture.Ring(x, y, 6.5f, 11.5f, s_ink);
        picture.Ring(x, y, 8f, 10f, colour);
        picture.FillRect(x, y, 1, 1, s_ink);
    }

    private static void DrawTitle(Picture picture, LevelSolveReport report)
    {
        string title = $"LEVEL {report.Level}: {report.LevelFile.Name}";
        picture.Text(PLOT_X, 10, title, SCALE, s_ink);
        ShotSpaceMap map = report.Search.Map;
        string shares = string.Create(CultureInfo.InvariantCulture,
            $"GOLD {map.Share(ShotClass.Gold):P1}  SILVER {map.Share(ShotClass.Silver):P1}  BRONZE {map.Share(ShotClass.Bronze):P1} OF ALL SHOTS (MEDALS AS SHOWN)");
        // The invariant culture's percent format puts a space before the sign, so a share of 0.125
        // comes out as "12.5 %" and is tightened to "12.5%".
        picture.Text(PLOT_X, 34, shares.Replace(" %", "%"), SCALE, s_ink);
    }

    private static void DrawLegend(Picture picture, LevelSolveReport report)
    {
        // y is a running cursor: each entry draws relative to it and then moves it down, so an
        // entry inserted here shifts those after it.
        int y = PLOT_Y;
        foreach (ShotClass shot in new[] { ShotClass.Gold, ShotClass.Silver, ShotClass.Bronze, ShotClass.Failed, ShotClass.Unsettled, ShotClass.Cancelled })
        {
            picture.FillRect(LEGEND_X, y, 22, 16, ColourOf(shot));
            picture.OutlineRect(LEGEND_X, y, 22, 16, s_ink);
            picture.Text(LEGEND_X + 32, y + 1, ShotClasses.Name(shot), SCALE, s_ink);
            y += 26;
        }

        y += 14;
        DrawRing(picture, LEGEND_X + 11, y + 7, report.StoredWins ? s_white : s_red);
        picture.Text(LEGEND_X + 32, y + 1, "STORED SHOT", SCALE, s_ink);
        y += 20;
        // A level without a stored solution also has StoredWins false in the ring above, so the
        // null check is what separates "(NONE)" from a stored shot that lost.
        picture.Text(LEGEND_X + 32, y + 1, report.StoredWins ? "(WINS)" : report.LevelFile.Solution is null ? "(NONE)" : "(RED: LOST)", SCALE, s_ink);
        y += 30;
        DrawDiamond(picture, LEGEND_X + 11, y + 7, ColourOf(ShotClass.Gold));
        picture.Text(LEGEND_X + 32, y + 1, "BEST SHOT", SCALE, s_ink);
        y += 20;
        picture.Text(LEGEND_X + 32, y + 1, "OF A MEDAL", SCALE, s_ink);
        y += 30;
        // The two bars cross at LEGEND_X + 11, y + 7, the same centre as the ring and diamond
        // samples above.
        picture.FillRect(LEGEND_X, y + 6, 23, 3, s_ink);
        picture.FillRect(LEGEND_X + 10, y - 4, 3, 23, s_ink);
        picture.Text(LEGEND_X + 32, y + 1, "GOLD WINDOW", SCALE, s_ink);
        y += 20;
        // The tolerances take the place of "(NO GOLD)" under the same test that DrawMarks uses to
        // draw the cross.
        if (report.Search.GoldWindow is ShotWindow window)
        {
            picture.Text(LEGEND_X + 32, y + 1, string.Create(CultureInfo.InvariantCulture, $"±{window.AngleTolerance:0.#}°"), SCALE, s_ink);
            y += 20;
            picture.Text(LEGEND_X + 32, y + 1, string.Create(CultureInfo.InvariantCulture, $"±{window.PowerTolerance:0.###} POWER"), SCALE, s_ink);
        }
        else
        {
            picture.Text(LEGEND_X + 32, y + 1, "(NO GOLD)", SCALE, s_ink);
        }
    }
}
