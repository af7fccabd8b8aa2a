using Spindrel.Engine.Scene;

namespace Spindrel.Engine.Rendering;

/// <summary>
/// Destroys its object once none of the particle emitters on it or below it is alive any more, so a
/// finished effect cleans itself up. Add it to an effect to let it die out.
/// </summary>
public sealed class ParticleAutoDestroy : Component
{
    private readonly List<ParticleEmitter> m_emitters = new();

    protected internal override void OnLateFrame()
    {
        m_emitters.Clear();
        SceneObject.GetComponentsInChildren(m_emitters, includeInactive: true);
        for (int i = 0; i < m_emitters.Count; i++)
        {
            if (m_emitters[i].IsEffectAlive())
            {
                return;
            }
        }

        World.Destroy(SceneObject);
    }
}
