using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Game.Effects;

/// <summary>
/// A sprite background that follows a fraction of the camera's movement and is ringed with copies of itself
/// ("buffers"), so it tiles without gaps; its tiling origin jumps one tile whenever the camera has run a tile ahead.
/// </summary>
public sealed class ParallaxComponent : Component
{
    /// <summary>Depth the background is kept at.</summary>
    public const float Depth = 20f;

    public Transform? followCamera;
    public bool scrollHorizontal = true;
    public bool scrollVertical = true;

    /// <summary>The fraction of the camera's movement the background follows.</summary>
    public float movementOffset = 0.3f;

    public SpriteRenderer? spriteRenderer;

    /// <summary>The moving origin of the tiling.</summary>
    public Vector2 startPosition;

    /// <summary>The sprite's size in world units.</summary>
    public float width;
    public float height;

    protected override void Awake()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        if (spriteRenderer == null)
        {
            ParallaxBuffers.Fail(this, "SpriteRenderer");
            return;
        }
        width = spriteRenderer.Size.X;
        height = spriteRenderer.Size.Y;
        ParallaxBuffers.Create(Transform, scrollHorizontal, scrollVertical, width, height, MakeCopy);
    }

    private void MakeCopy(GameObject copy)
    {
        var source = spriteRenderer!;
        var sprite = copy.AddComponent<SpriteRenderer>();
        sprite.Sprite = source.Sprite;
        sprite.Color = source.Color;
        sprite.FlipX = source.FlipX;
        sprite.FlipY = source.FlipY;
        sprite.Size = source.Size;
        sprite.Material = source.Material;
        sprite.SortingOrder = source.SortingOrder;
    }

    protected override void Start()
    {
        followCamera = Camera.Main(World)?.Transform;
        if (followCamera != null) startPosition = ParallaxBuffers.XY(followCamera.Position);
    }

    protected override void Update()
    {
        if (followCamera == null) return;
        Transform.Position = ParallaxBuffers.Follow(Transform.Position, followCamera.Position, ref startPosition, movementOffset,
            scrollHorizontal, scrollVertical, width, height, jumpScale: 1f, Depth);
    }
}

/// <summary>The ring of copies around a tiling background, and the jump of its origin.</summary>
internal static class ParallaxBuffers
{
    /// <summary>
    /// Adds the copies as children of <paramref name="background"/>: left and right with horizontal scrolling, top
    /// and bottom with vertical, and the four corners with both.
    /// </summary>
    public static void Create(Transform background, bool horizontal, bool vertical, float width, float height, Action<GameObject> fill)
    {
        var p = background.Position;
        if (horizontal)
        {
            Add("LeftBuffer", -width, 0f);
            Add("RightBuffer", width, 0f);
        }
        if (vertical)
        {
            Add("TopBuffer", 0f, height);
            Add("BottomBuffer", 0f, -height);
        }
        if (horizontal && vertical)
        {
            Add("TopLeftBuffer", -width, height);
            Add("TopRightBuffer", width, height);
            Add("BottomLeftBuffer", -width, -height);
            Add("BottomRightBuffer", width, -height);
        }

        void Add(string name, float dx, float dy)
        {
            var copy = new GameObject(name, background.GameObject.World);
            copy.Transform.SetParent(background, false);
            copy.Transform.Position = new Vector3(p.X + dx, p.Y + dy, p.Z);
            fill(copy);
        }
    }

    public static Vector2 XY(Vector3 p) => new(p.X, p.Y);

    /// <summary>
    /// Where a background following <paramref name="movementOffset"/> of the camera's movement stands this frame,
    /// at <paramref name="depth"/>; the tiling origin jumps a tile once the camera has run ahead by a tile times
    /// <paramref name="jumpScale"/>. Without drift the layer moves with the view and stands still on screen.
    /// </summary>
    public static Vector3 Follow(Vector3 here, Vector3 camera, ref Vector2 origin, float movementOffset, bool horizontal,
        bool vertical, float width, float height, float jumpScale, float depth)
    {
        float m = RenderSettings.BackgroundDriftEnabled ? movementOffset : 1f;
        float x = horizontal ? camera.X * m + origin.X : here.X;
        float y = vertical ? camera.Y * m + origin.Y : here.Y;
        if (horizontal) origin.X = Jump(camera.X * (1f - m), origin.X, width * jumpScale, width);
        if (vertical) origin.Y = Jump(camera.Y * (1f - m), origin.Y, height * jumpScale, height);
        return new Vector3(x, y, depth);
    }

    /// <summary>The origin moved one <paramref name="step"/> towards <paramref name="lag"/> when it is more than <paramref name="threshold"/> away.</summary>
    public static float Jump(float lag, float origin, float threshold, float step)
    {
        if (lag > origin + threshold) return origin + step;
        if (lag < origin - threshold) return origin - step;
        return origin;
    }

    /// <summary>A background without the renderer it needs: reported, and the component stops.</summary>
    public static void Fail(Component component, string missing)
    {
        Log.Error($"Missing required component: {missing} (on '{component.GameObject.Name}')");
        component.Enabled = false;
    }
}
