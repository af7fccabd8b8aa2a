/*
 * Checks that game worlds share no state that changes a shot's outcome. Each shot is first played
 * alone, one after another, then all are played at once on a thread and session of their own, and
 * the JSON results are compared in order.
 */
using Spindrel.Game.Levels;

namespace Spindrel.Tests.Levels;

public class WorldsSideBySideTests
{
    private static readonly LevelCatalog s_catalog = new(LevelCatalog.DefaultFolder);

    // Different levels and shots, so a world that saw the other's managers or walls would end differently.
    private static readonly (int Level, float Angle, float Power)[] s_shots =
    {
        (1, 0f, 0.5f), (3, 17f, 0.42f), (5, -30f, 0.8f), (6, 45f, 0.6f),
        (7, 10f, 0.3f), (8, -12f, 0.95f), (9, 80f, 0.55f), (10, 5f, 0.7f),
    };

    [Fact]
    public void Worlds_stepping_on_their_own_threads_at_once_end_as_each_does_alone()
    {
        string[] alone = s_shots.Select(s => ShotSimulator.Run(s_catalog, s.Level, s.Angle, s.Power).ToJson()).ToArray();

        var together = new string[s_shots.Length];
        using var start = new Barrier(s_shots.Length);
        // Each thread writes just the slot of its own index, so the array needs no lock, and Join
        // makes the results visible to the comparison.
        Thread[] threads = s_shots.Select((shot, i) => new Thread(() =>
        {
            try
            {
                using var session = new ShotSession(s_catalog, shot.Level);
                start.SignalAndWait(); // every world is built; now all shoot at the same time
                together[i] = session.Shoot(shot.Angle, shot.Power).ToJson();
            }
            catch (Exception e)
            {
                // A session that fails to build never signals; without leaving the barrier it
                // would keep the other threads waiting for good. The exception text then fails the
                // comparison and shows the cause.
                start.RemoveParticipant();
                together[i] = e.ToString();
            }
        })).ToArray();
        foreach (Thread thread in threads)
        {
            thread.Start();
        }

        foreach (Thread thread in threads)
        {
            thread.Join();
        }

        Assert.Equal(alone, together);
    }
}
