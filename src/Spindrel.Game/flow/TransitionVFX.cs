using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

/// <summary>Plays a board element's particle effect the moment the element has finished appearing.</summary>
public sealed class TransitionVFX : Component
{
    public ParticleEmitter? particles;

    public void StartStuff() => particles?.Play();

    public void StopStuff() => particles?.Stop();

    protected override void OnFirstFrame()
    {
        ImYourDaddy? hub = ImYourDaddy.FindFrom(SceneObject);
        if (hub is not null)
        {
            hub.startCuntyDelegate += StartStuff;
            hub.stopCuntyDelegate += StopStuff;
        }

        particles?.Stop();
    }
}
