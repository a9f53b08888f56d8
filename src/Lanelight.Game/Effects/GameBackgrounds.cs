using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Game.Effects;

/// <summary>
/// The game scene's backgrounds, built in code: a flat fill in the theme's background colour that travels with the
/// camera ("BackgroundLayer"), and behind the track a far star field, a drifting layer of dust and a nebula, each
/// lagging the camera by its own share. Their textures are made in code from fixed seeds (so the sky is the same
/// every run and the game's own random sequence is left alone) and tile without seams. Tile sizes are chosen so the
/// view stays covered up to a field of view of about 120° on a 2:1 screen at the default camera distance.
/// </summary>
public static class GameBackgrounds
{
    public const string RootName = "Backgrounds";
    public const string StarFieldName = "StarField";
    public const string DustName = "Dust";
    public const string NebulaName = "Nebula";
    public const string BackgroundMaterialName = "Background";

    public const string StarsTexture = ProceduralTextures.Prefix + "stars";
    public const string DustTexture = ProceduralTextures.Prefix + "dust";
    public const string NebulaTextureName = ProceduralTextures.Prefix + "nebula";

    /// <summary>Where the background fill sits in front of the camera, and its size: it covers any view.</summary>
    public const float FillDistance = 200f;
    public static readonly Vector2 FillSize = new(1600f, 900f);

    private const uint StarsSeed = 0x51A25u;
    private const uint DustSeed = 0xD057u;
    private const uint NebulaSeed = 11u;

    /// <summary>Adds the game's procedural textures to the list the host draws from.</summary>
    public static void RegisterTextures()
    {
        ProceduralTextures.Register(new StarFieldTexture(StarsTexture, 512, 512, 900, StarsSeed));
        ProceduralTextures.Register(new StarFieldTexture(DustTexture, 256, 192, 90, DustSeed));
        ProceduralTextures.Register(new NebulaTexture(NebulaTextureName, 512, 256, 6, 0.7f, 0.6f, NebulaSeed));
    }

    /// <summary>
    /// The background fill as a child of the camera: a quad far in front of it (behind everything), drawn by the host
    /// in its material's "_Outline_Color" (the theme's background colour), lightening a little towards the centre.
    /// </summary>
    public static GameObject CreateBackgroundLayer(Transform camera)
    {
        var go = new GameObject(PostProcessingModifier.BackgroundLayerName, camera.GameObject.World);
        go.Transform.SetParent(camera, false);
        go.Transform.LocalPosition = new Vector3(0f, 0f, FillDistance);
        go.AddComponent<MeshFilter>().Mesh = new QuadMesh(FillSize);
        var material = new Material(BackgroundMaterialName);
        material.SetColor(PostProcessingModifier.BackgroundColorProperty, new Color(0.01f, 0.02f, 0.05f));
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Material = material;
        renderer.SortingOrder = -1000;
        return go;
    }

    /// <summary>The parallax layers under one root object; build it inside a construction scope so the layers' settings are in place when they wake.</summary>
    public static GameObject CreateParallaxLayers(World world)
    {
        RegisterTextures();
        using (world.BeginConstruction())
        {
            var root = new GameObject(RootName, world);

            // Far stars: a quad at the far depth, six by three star tiles of 80 units.
            var stars = new GameObject(StarFieldName, world);
            stars.Transform.SetParent(root.Transform, false);
            stars.Transform.LocalScale = new Vector3(480f, 240f, 1f);
            stars.Transform.Position = new Vector3(0f, 0f, Parallax3DComponent.Depth);
            stars.AddComponent<MeshFilter>().Mesh = QuadMesh.Unit;
            var starQuad = stars.AddComponent<MeshRenderer>();
            starQuad.Texture = StarsTexture;
            starQuad.UvScale = new Vector2(6f, 3f);
            starQuad.Additive = true;
            starQuad.SortingOrder = -900;
            var far = stars.AddComponent<Parallax3DComponent>();
            far.movementOffset = 0.92f;
            far.overlapKoef = 0f; // copies meet edge to edge, so the stars run on across the join
            var starTint = stars.AddComponent<BackgroundTint>();
            starTint.brightness = 1f;
            starTint.colorShare = 0.3f;
            starTint.alpha = 0.9f;

            // Dust: sparse specks drifting a little faster than the stars.
            var dust = new GameObject(DustName, world);
            dust.Transform.SetParent(root.Transform, false);
            dust.Transform.LocalScale = new Vector3(480f, 240f, 1f);
            dust.Transform.Position = new Vector3(0f, 0f, 40f);
            dust.AddComponent<MeshFilter>().Mesh = QuadMesh.Unit;
            var dustQuad = dust.AddComponent<MeshRenderer>();
            dustQuad.Texture = DustTexture;
            dustQuad.UvScale = new Vector2(6f, 4f);
            dustQuad.Additive = true;
            dustQuad.SortingOrder = -850;
            var layer = dust.AddComponent<ParallaxLayer>();
            layer.speedX = 0.85f;
            layer.speedY = 0.85f;
            layer.horizontalTiling = 6f;
            layer.verticalTiling = 4f;
            layer.maxHorizDistToCamera = 80f; // one tile: a jump of two lands within a tile on the other side
            layer.maxVertDistToCamera = 30f;  // half a tile: a jump of one does the same

            // Nebula: soft clouds nearest the track, tinted after the theme.
            var nebula = new GameObject(NebulaName, world);
            nebula.Transform.SetParent(root.Transform, false);
            nebula.Transform.Position = new Vector3(0f, 0f, ParallaxComponent.Depth);
            var cloud = nebula.AddComponent<SpriteRenderer>();
            cloud.Sprite = NebulaTextureName;
            cloud.Size = new Vector2(240f, 120f);
            cloud.SortingOrder = -800;
            var near = nebula.AddComponent<ParallaxComponent>();
            near.movementOffset = 0.7f;
            var nebulaTint = nebula.AddComponent<BackgroundTint>();
            nebulaTint.brightness = 0.75f;
            nebulaTint.alpha = 0.8f;

            return root;
        }
    }
}
