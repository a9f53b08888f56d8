namespace Lanelight.Engine;

/// <summary>
/// The view onto the track. The track lies in the plane z = 0 and the camera looks at it along +z from its own z
/// (negative); a perspective field of view frames the plane as a real camera at that distance would.
/// </summary>
public sealed class Camera : Renderer
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public bool Orthographic { get; set; }

    /// <summary>Half the visible height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = new(0.02f, 0.02f, 0.06f);

    /// <summary>The camera the host draws through: the first enabled one tagged "MainCamera", else the first enabled one.</summary>
    public static Camera? Main(World world)
    {
        Camera? first = null;
        var renderers = world.Renderers;
        // Indexed rather than foreach: the host asks every frame, and an interface enumerator would be boxed.
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not Camera c) continue;
            if (c.CompareTag("MainCamera")) return c;
            first ??= c;
        }
        return first;
    }

    /// <summary>Half the height of the track plane (z = 0) that the camera sees.</summary>
    public float VisibleHalfHeight
    {
        get
        {
            if (Orthographic) return OrthographicSize;
            float distance = MathF.Max(0.01f, MathF.Abs(Transform.Position.Z));
            return distance * MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        }
    }
}
