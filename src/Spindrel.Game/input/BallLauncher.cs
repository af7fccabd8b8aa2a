using System.Numerics;
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Scene;

/// <summary>
/// Connects the aim line to the shot: keeps aiming on only during play, and turns the aim line's
/// release into the level's one shot, or cancels a drag too short to mean one.
/// </summary>
public sealed class BallLauncher : Component
{
    /// <summary>Drags whose start and end lie closer than this (world units) are cancelled.</summary>
    public float cancelDistance = 2f;

    private AimLine? m_aimLine;

    /// <summary>Aiming by the keys and the gamepad, stepped in the input step while the aim line is on.</summary>
    public KeyboardAim KeyboardAim { get; } = new();

    /// <summary>Listener of the aim line's release: shoots unless the drag is too short or play has stopped.</summary>
    public void OnReleasedFromTo(Vector3 from, Vector3 to)
    {
        if (Vector3.Distance(from, to) < cancelDistance)
        {
            return;
        }

        if (GameFlowManager.CurrentStateOrNone != GameFlowManager.State.Gameplay)
        {
            return;
        }

        if (BallManager.s_InstanceExists)
        {
            BallManager.s_Instance!.ShootBall(from, to);
        }

        // With the launcher off, its frame step no longer switches aiming back on for this level.
        if (m_aimLine is not null)
        {
            m_aimLine.Enabled = false;
        }

        Enabled = false;
    }

    protected override void OnCreate()
    {
        m_aimLine = GetComponent<AimLine>();

        // The player's key bindings as the level starts.
        if (PlayerDataManager.s_InstanceExists)
        {
            KeyboardAim.UseBindings(PlayerDataManager.s_Instance!.keyBindings);
        }
    }

    protected override void OnEnable() => KeyboardAimStep.Attach(this);

    protected override void OnDisable() => KeyboardAimStep.Detach(this);

    protected override void OnFrame()
    {
        if (m_aimLine is not null)
        {
            m_aimLine.Enabled = GameFlowManager.CurrentStateOrNone == GameFlowManager.State.Gameplay;
        }
    }

    /// <summary>
    /// The keys' and the gamepad's aim for this frame, stepped in the input step as fingers are: only
    /// while the aim line is on, which this launcher allows only in play.
    /// </summary>
    internal void StepKeys()
    {
        if (m_aimLine is { IsActiveAndEnabled: true })
        {
            KeyboardAim.Step(World, m_aimLine);
        }
    }
}
