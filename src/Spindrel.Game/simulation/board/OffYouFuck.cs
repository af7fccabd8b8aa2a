using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Scene;

/// <summary>
/// A floor tile that vanishes once a ball has rolled onto it; balls that come there later find no
/// floor and fall. It pops from half size to full size when the level appears.
/// </summary>
public sealed class OffYouFuck : Component
{
    public float wibbleTime = 0.5f;
    public float wibbleScale = 0.5f;

    private Action<float>? m_setWibble;

    /// <summary>The start operation: the pop to full size.</summary>
    public void Wibble() => World.Tweens.Value(SceneObject, 0f, 1f, wibbleTime, m_setWibble);

    protected override void OnCreate() => m_setWibble = SetWibble;

    protected override void OnFirstFrame()
    {
        ImYourDaddy? hub = GetComponent<ImYourDaddy>();
        if (hub is not null)
        {
            hub.startCuntyDelegate += Wibble;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GetComponent<Ball>() is null)
        {
            return;
        }

        VFXManager.Spawn(VFXManager.EVFXType.VanishingFloor, Transform.Position);
        SceneObject.SetActive(false);
    }

    private void SetWibble(float v) => Transform.LocalScale = new Vector3(1f - wibbleScale * (1f - MathF.Sin(v * MathF.PI / 2f)));
}
