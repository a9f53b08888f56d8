namespace Lanelight.Engine;

/// <summary>
/// Puts a <see cref="PostProcessProfile"/> on the camera whose object carries it. The host draws the camera's
/// picture into a texture and runs the profile's effects over it when <see cref="ShouldApply"/> holds; otherwise
/// the picture goes to the screen as drawn.
/// </summary>
public sealed class PostProcessVolume : Component
{
    private float _weight = 1f;

    /// <summary>The profile in use (shared, not copied); null draws without effects.</summary>
    public PostProcessProfile? Profile { get; set; }

    /// <summary>How much of the effects to apply, 0..1 (the host blends the graded picture with the plain one).</summary>
    public float Weight { get => _weight; set => _weight = Mathf.Clamp01(value); }

    /// <summary>Whether the host should run the effects this frame.</summary>
    public bool ShouldApply => IsActiveAndEnabled && Profile != null && _weight > 0f && RenderSettings.PostProcessingEnabled;

    /// <summary>The volume on the camera's object, if any.</summary>
    public static PostProcessVolume? Of(Camera camera) => camera.GetComponent<PostProcessVolume>();
}

/// <summary>Process-wide drawing switches the host sets from its options.</summary>
public static class RenderSettings
{
    /// <summary>
    /// False draws every camera without post-processing, whatever its volume says (the host's "--no-post" option,
    /// or the player's setting on a slow machine).
    /// </summary>
    public static bool PostProcessingEnabled { get; set; } = true;

    /// <summary>False leaves chromatic aberration out of the post-processing (reduced motion).</summary>
    public static bool ChromaticAberrationEnabled { get; set; } = true;

    /// <summary>False keeps the view still when something asks for a camera shake.</summary>
    public static bool CameraShakeEnabled { get; set; } = true;

    /// <summary>False keeps background layers fixed to the view instead of drifting behind the track.</summary>
    public static bool BackgroundDriftEnabled { get; set; } = true;

    /// <summary>All the switches at once, so a host can put back what it found when its run ends.</summary>
    public readonly record struct State(bool PostProcessing, bool ChromaticAberration, bool CameraShake, bool BackgroundDrift);

    public static State Capture() => new(PostProcessingEnabled, ChromaticAberrationEnabled, CameraShakeEnabled, BackgroundDriftEnabled);

    public static void Restore(State state)
    {
        PostProcessingEnabled = state.PostProcessing;
        ChromaticAberrationEnabled = state.ChromaticAberration;
        CameraShakeEnabled = state.CameraShake;
        BackgroundDriftEnabled = state.BackgroundDrift;
    }
}
