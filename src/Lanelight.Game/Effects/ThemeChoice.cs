using Lanelight.Game.Core;

namespace Lanelight.Game.Effects;

/// <summary>
/// Which theme is on show: the themes, the numbers the random choice may pick, the default theme, stepping through
/// them, the draw of a new theme for every visit of the main menu and the clock of the automatic change.
/// </summary>
public sealed class ThemeChoice
{
    /// <summary>At most this many random draws are made for a new theme; the last is taken whatever it is.</summary>
    public const int MaxThemeDraws = 5;

    /// <summary>The themes; the numbers shown to people are 1-based.</summary>
    public PostProcessingProfile[] profiles = [];

    /// <summary>1-based theme numbers the random choice may pick.</summary>
    public int[] allowedProfiles = [];

    /// <summary>Show the default theme instead of the current one.</summary>
    public bool useDefaultProfile;

    public PostProcessingProfile defaultProfile = new();

    /// <summary>0-based index of the theme on show in <see cref="profiles"/>.</summary>
    public int currentProfile;

    /// <summary>The theme shown before the last random choice (-1 before the first).</summary>
    public int prevProfileIndex = -1;

    /// <summary>Seconds each theme stays while the automatic change is on.</summary>
    public float oneProfileDurationS = 4f;

    public bool autoProfileChange;
    private float lastSavedTime;

    /// <summary>Picks an index in [0, count); the game's random generator unless a test scripts it.</summary>
    internal Func<int, int> drawIndex = static count => GameRandom.Range(0, count);

    /// <summary>The theme on show: the default one while it is used, else the current one (null without themes).</summary>
    public PostProcessingProfile? ShownTheme => useDefaultProfile ? defaultProfile : CurrentTheme;

    /// <summary>The current theme, or null when its number does not exist.</summary>
    public PostProcessingProfile? CurrentTheme => (uint)currentProfile < (uint)profiles.Length ? profiles[currentProfile] : null;

    /// <summary>Leaves the default theme, or else moves <paramref name="step"/> themes on, round the list.</summary>
    public void Step(int step)
    {
        if (useDefaultProfile)
            useDefaultProfile = false;
        else if (profiles.Length > 0)
            currentProfile = ((currentProfile + step) % profiles.Length + profiles.Length) % profiles.Length;
    }

    /// <summary>
    /// A new theme for the main menu: drawn from the allowed ones, again while it is the one on show or (with two or
    /// more allowed) the one before it, at most <see cref="MaxThemeDraws"/> times. False when no number is allowed.
    /// </summary>
    public bool DrawNew()
    {
        if (allowedProfiles.Length == 0) return false;
        int k = getRandomAllowedProfile() - 1;
        for (int draws = 1; draws < MaxThemeDraws && (k == currentProfile || (allowedProfiles.Length >= 2 && k == prevProfileIndex)); draws++)
            k = getRandomAllowedProfile() - 1;

        prevProfileIndex = currentProfile;
        currentProfile = k;
        useDefaultProfile = false;
        return true;
    }

    /// <summary>A uniformly chosen element of <see cref="allowedProfiles"/>.</summary>
    public int getRandomAllowedProfile() => allowedProfiles[drawIndex(allowedProfiles.Length)];

    /// <summary>Whether the automatic change is on and the theme has stayed its time (the clock restarts then).</summary>
    public bool AutoChangeDue(float fixedTime)
    {
        if (!autoProfileChange || fixedTime - lastSavedTime <= oneProfileDurationS) return false;
        lastSavedTime = fixedTime;
        return true;
    }
}
