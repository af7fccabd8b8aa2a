using Korvane.Managers;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

/// <summary>At start, gives its object's renderer the current colour theme's materials for what the object is.</summary>
public sealed class MaterialSwapper : Component
{

    public ObjectType objectType;

    public enum ObjectType
    {
        PlayerBall = 0,
        PlayerBallShadow = 1,
        Ball = 2,
        BallShadow = 3,
        Tile = 4,
        TileShadow = 5,
        EndTile = 6,
        EndTileInner = 7,
        EndTileCenter = 8,
        EndTileShadow = 9,
    }

    /// <summary>The theme's materials for entries 0 and 1 of an object of <paramref name="type"/> (none where the type has no second entry).</summary>
    public static (Material? First, Material? Second) ThemeMaterials(in ThemeManager.Theme theme, ObjectType type) => type switch
    {
        ObjectType.PlayerBall => (theme.mainBallMaterial, null),
        ObjectType.PlayerBallShadow => (theme.mainBallShadowMaterial, null),
        ObjectType.Ball => (theme.otherBallMaterial, null),
        ObjectType.BallShadow => (theme.otherBallShadowMaterial, null),
        ObjectType.Tile => (theme.gridMaterial, Korvane.Data.AccessOptions.HighContrast ? Spindrel.Game.Levels.BoardPalette.ContrastGrout : theme.gridLinesMaterial),
        ObjectType.TileShadow => (theme.gridShadowMaterial, null),
        ObjectType.EndTile => (theme.gridEndMaterial, theme.gridEndLinesMaterial),
        ObjectType.EndTileInner => (theme.gridEndInnerMaterial, theme.gridEndInnerLinesMaterial),
        ObjectType.EndTileCenter => (theme.gridEndCenterMaterial, theme.gridEndCenterLinesMaterial),
        ObjectType.EndTileShadow => (theme.gridEndShadowMaterial, null),
        _ => (null, null),
    };

    protected override void OnFirstFrame()
    {
        Renderer? renderer = GetComponent<Renderer>();
        if (renderer is null || !ThemeManager.s_InstanceExists)
        {
            return;
        }

        (Material? first, Material? second) = ThemeMaterials(ThemeManager.s_Instance!.currentTheme, objectType);
        List<Material?> materials = World.State.Get<Scratch>().materials;
        renderer.GetMaterials(materials);
        // A theme without a material for a slot leaves the object's own material in place; a renderer
        // without any material yet gets the first entry.
        if (first is not null)
        {
            if (materials.Count == 0)
            {
                materials.Add(first);
            }
            else
            {
                materials[0] = first;
            }
        }

        if (materials.Count > 1 && second is not null)
        {
            materials[1] = second;
        }

        renderer.SetMaterials(materials);
    }

    // One world's scratch list: swaps never overlap within a world.
    private sealed class Scratch
    {
        public readonly List<Material?> materials = new();
    }
}
