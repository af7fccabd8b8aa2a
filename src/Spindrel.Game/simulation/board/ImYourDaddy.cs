using Spindrel.Engine.Scene;

/// <summary>
/// A start hub: elements that must wait until the level has appeared register their start operation
/// here, and the screen transition fires them once this object has finished scaling in.
/// </summary>
public sealed class ImYourDaddy : Component
{
    public CuntyDelegate? startCuntyDelegate;
    public CuntyDelegate? stopCuntyDelegate;

    private Action? m_offYouGo;

    public delegate void CuntyDelegate();

    /// <summary><see cref="OffYouGo"/> as a callback, made once, for tweens that end in it.</summary>
    internal Action OffYouGoCallback => m_offYouGo ??= OffYouGo;

    /// <summary>Runs the registered start operations in registration order.</summary>
    public void OffYouGo() => startCuntyDelegate?.Invoke();

    /// <summary>Runs the registered stop operations.</summary>
    public void JustStopIt() => stopCuntyDelegate?.Invoke();

    /// <summary>The hub on <paramref name="start"/> or its nearest ancestor that has one.</summary>
    internal static ImYourDaddy? FindFrom(SceneObject start)
    {
        for (Transform? t = start.Transform; t is not null; t = t.Parent)
        {
            ImYourDaddy? hub = t.SceneObject.GetComponent<ImYourDaddy>();
            if (hub is not null)
            {
                return hub;
            }
        }

        return null;
    }
}
