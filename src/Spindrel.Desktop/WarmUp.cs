using Spindrel.Engine.Assets;
using Spindrel.Engine.Hosting;
using Spindrel.Game.Levels;

namespace Spindrel.Desktop;

/// <summary>
/// Work done on another thread while the window opens, which leaves the processor mostly idle: the
/// shared generated assets the first frame needs (the icon atlas, textures, meshes) are made, and a
/// throwaway headless world builds and runs the level, so its code is compiled by the time the real one
/// is built. The throwaway world shares nothing that changes with the real one.
/// </summary>
internal static class WarmUp
{
    public static Task Start(int? level) => Task.Run(() =>
    {
        try
        {
            _ = IconLibrary.Atlas;
            _ = ProceduralTextures.SoftDisc;
            _ = ProceduralTextures.Spark;
            _ = ProceduralTextures.Dot;
            _ = ProceduralTextures.Dash;
            _ = ProceduralMeshes.UnitQuad;
            _ = ProceduralMeshes.UnitSphere;
            _ = ProceduralMeshes.UnitCylinder;
            if (level is int number)
            {
                var host = new HeadlessHost();
                GameSetup.CreateRunObjects(host.World, null, conducted: true);
                GameSetup.UseLevels(host.World, new LevelCatalog(LevelCatalog.DefaultFolder), static (_, _) => { });
                host.World.Scenes.LoadScene(number);
                host.RunFrames(8);
                host.World.Shutdown();
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only a head start: whatever failed here is done, and reported, by the real start.
        }
    });
}
