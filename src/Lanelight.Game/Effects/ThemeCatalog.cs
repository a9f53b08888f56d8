using Lanelight.Engine;

namespace Lanelight.Game.Effects;

/// <summary>Everything the themes file holds: the themes, the numbers the random choice may pick, the default theme and the switches.</summary>
public sealed class ThemeCatalog
{
    public PostProcessingProfile[] profiles = [];
    public int[] allowedProfiles = [];
    public PostProcessingProfile defaultProfile = new();

    public bool complementaryForBg;
    public bool constellationColorControlsEverything;
    public bool constellationColorControlsLightAsWell;
    public bool useDefaultProfile;
    public bool showButtons;
    public bool useUnlitMaterial;
    public float backgroundBrightness = 0.15f;
    public float oneProfileDurationS = 4f;

    /// <summary>Hands the catalogue to the modifier (the default theme as a copy, so deriving colours into it leaves this one alone).</summary>
    public void ApplyTo(PostProcessingModifier modifier)
    {
        modifier.profiles = profiles;
        modifier.allowedProfiles = allowedProfiles;
        modifier.defaultProfile = defaultProfile.DeepClone();
        modifier.complementaryForBg = complementaryForBg;
        modifier.constellationColorControlsEverything = constellationColorControlsEverything;
        modifier.constellationColorControlsLightAsWell = constellationColorControlsLightAsWell;
        modifier.useDefaultProfile = useDefaultProfile;
        modifier.showButtons = showButtons;
        modifier.useUnlitMaterial = useUnlitMaterial;
        modifier.backgroundBrightness = backgroundBrightness;
        modifier.oneProfileDurationS = oneProfileDurationS;
    }

    /// <summary>The one theme the game falls back to when the themes file cannot be used: cyan lines on a deep blue night.</summary>
    public static ThemeCatalog BuiltIn()
    {
        var profile = new PostProcessProfile("Built-in cyan");
        profile.Bloom.Threshold = 0.7f;
        profile.Bloom.Intensity = 1.4f;
        profile.Bloom.Radius = 0.6f;
        profile.Vignette.Intensity = 0.38f;
        profile.Vignette.Smoothness = 0.5f;
        profile.ChromaticAberration.Intensity = 0.08f;
        profile.ColorGrading.Contrast = 0.12f;
        profile.ColorGrading.Saturation = 0.1f;
        profile.ColorGrading.ColorFilter = new Color(0.9f, 0.98f, 1f);

        var theme = new PostProcessingProfile
        {
            constellationColor = new Color(0.1f, 0.94f, 1f),
            backgroundColor = new Color(0.008f, 0.043f, 0.078f),
            inactiveConstellationColor = new Color(1f, 0.42f, 0.24f),
            lightColor = new Color(0.81f, 0.97f, 1f),
            lightIntensity = 0.9f,
            playerLightColor = new Color(0.44f, 0.96f, 1f),
            playerLightIntensity = 1.6f,
            profile = profile,
        };
        return new ThemeCatalog
        {
            profiles = [theme],
            allowedProfiles = [1],
            defaultProfile = theme.DeepClone(),
            complementaryForBg = true,
        };
    }
}
