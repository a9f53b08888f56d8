using Lanelight.Engine;

namespace Lanelight.Game.Effects;

/// <summary>
/// One visual theme: the camera's post-processing profile, the global light and the avatar's lights, the
/// background colour, and the "constellation" colour every circuit and the collectables on it are drawn in.
/// </summary>
public sealed class PostProcessingProfile
{
    /// <summary>The colour of circuits and of the collectables on them.</summary>
    public Color constellationColor;

    /// <summary>Written to the background material.</summary>
    public Color backgroundColor;

    /// <summary>Kept for comparison and derivation only; nothing is drawn with it.</summary>
    public Color inactiveConstellationColor;

    public Color lightColor;
    public float lightIntensity;

    /// <summary>Every light under the avatar.</summary>
    public Color playerLightColor;
    public float playerLightIntensity;

    /// <summary>The camera's post-processing; shared between clones, not copied.</summary>
    public PostProcessProfile? profile;

    public PostProcessingProfile DeepClone() => new()
    {
        constellationColor = constellationColor,
        backgroundColor = backgroundColor,
        inactiveConstellationColor = inactiveConstellationColor,
        lightColor = lightColor,
        lightIntensity = lightIntensity,
        playerLightColor = playerLightColor,
        playerLightIntensity = playerLightIntensity,
        profile = profile,
    };
}
