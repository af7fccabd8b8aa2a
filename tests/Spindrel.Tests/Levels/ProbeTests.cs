/*
 * Plays one level at a list of angles, each with thirteen powers from 0.1 to 1, and writes one
 * line per shot to a text file for reading by hand. The level and the comma-separated angles come
 * from environment variables, falling back to level 1 and angle 0.
 */
using Spindrel.Game.Levels;
namespace Spindrel.Tests.Levels;
public class ProbeTests
{
    [Fact]
    public void Probe()
    {
        var catalog = new LevelCatalog(LevelCatalog.DefaultFolder);
        var sb = new System.Text.StringBuilder();
        int level = int.Parse(Environment.GetEnvironmentVariable("PROBE_LEVEL") ?? "1");
        string[] angles = (Environment.GetEnvironmentVariable("PROBE_ANGLES") ?? "0").Split(',');
        foreach (string a in angles)
        foreach (float p in new[] { 0.1f, 0.15f, 0.2f, 0.25f, 0.3f, 0.35f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f, 1f })
        {
            ShotResult r = ShotSimulator.Run(catalog, level, float.Parse(a), p);
            // A won shot shows its true rating and a lost one its failure; S and L after a ball's
            // rating mark it as safe and linked.
            sb.AppendLine($"a={a} p={p} {(r.Outcome.Complete ? "WIN " + r.Outcome.TrueRating : r.Outcome.Failure.ToString())} steps={r.Steps} " + string.Join(" ", r.Balls.Select(b => $"[{b.Position.X:F2},{b.Position.Z:F2} {b.Rating}{(b.Safe ? "S" : "")}{(b.Linked ? "L" : "")}]")));
        }
        File.WriteAllText("/tmp/probe.txt", sb.ToString());
    }
}
