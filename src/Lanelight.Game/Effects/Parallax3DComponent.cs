using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Game.Effects;

/// <summary>
/// The <see cref="ParallaxComponent"/> for a textured quad far behind the track: neighbouring tiles may overlap by
/// <see cref="overlapKoef"/>, and the distance at which the tiling origin jumps is scaled by
/// <see cref="scrollPerspKoef"/>.
/// </summary>
public sealed class Parallax3DComponent : Component
{
    public const float Depth = 60f;

    public Transform? followCamera;
    public bool scrollHorizontal = true;
    public bool scrollVertical = true;

    /// <summary>Scales the distance at which the tiling origin jumps.</summary>
    public float scrollPerspKoef = 1f;

    public float movementOffset = 0.3f;

    /// <summary>The fraction by which neighbouring tiles overlap.</summary>
    public float overlapKoef = 0.045f;

    public MeshRenderer? meshRenderer;
    public MeshFilter? meshfilter;

    public Vector2 startPosition;
    public float width;
    public float height;

    protected override void Awake()
    {
        meshRenderer = GetComponent<MeshRenderer>();
        if (meshRenderer == null)
        {
            ParallaxBuffers.Fail(this, "MeshRenderer");
            return;
        }
        meshfilter = GetComponent<MeshFilter>();
        if (meshfilter == null)
        {
            ParallaxBuffers.Fail(this, "MeshFilter");
            return;
        }
        var bounds = meshRenderer.BoundsSize;
        width = bounds.X * (1f - overlapKoef);
        height = bounds.Y * (1f - overlapKoef);
        ParallaxBuffers.Create(Transform, scrollHorizontal, scrollVertical, width, height, MakeCopy);
    }

    private void MakeCopy(GameObject copy)
    {
        // Copies sit under the background with their own scale 1, so they take its size.
        copy.AddComponent<MeshFilter>().Mesh = meshfilter!.Mesh;
        copy.AddComponent<MeshRenderer>().CopySettingsFrom(meshRenderer!);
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
            scrollHorizontal, scrollVertical, width, height, jumpScale: scrollPerspKoef, Depth);
    }
}
