using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

/// <summary>Has the camera on its object render a depth texture, for effects that read the scene's depth.</summary>
public sealed class DepthTexture : Component
{
    public Camera? cam;

    protected override void OnFirstFrame()
    {
        cam = GetComponent<Camera>();
        if (cam is not null)
        {
            cam.depthTextureMode = DepthTextureMode.Depth;
        }
    }
}
