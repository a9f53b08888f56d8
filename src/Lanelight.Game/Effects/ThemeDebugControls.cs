using System.Globalization;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Player;
using static Lanelight.Game.Effects.TransformSearch;

namespace Lanelight.Game.Effects;

/// <summary>
/// What the theme debug panel's controls do: show the panel, switch the automatic theme change, the post-processing,
/// the lit materials, the run's speed-ups, the background and the avatar's trail, nudge the run speed and show it.
/// The panel itself is built by <see cref="ThemeDebugPanel"/>.
/// </summary>
public sealed class ThemeDebugControls(ThemeChoice choice, ThemeApplier look, Action applyCurrentTheme)
{
    public const string DebugUIName = "DebugUI";
    public const string ProfileNumberName = "ProfileNumber";
    public const string SpeedName = "Speed";
    public const string AutoplayToggleName = "AutoplayToggle";
    public const string ToggleVolumeName = "ToggleVolume";
    public const string ToggleLitName = "ToggleLit";
    public const string ToggleSpeedupName = "ToggleSpeedup";

    /// <summary>What the panel's speed-up and slow-down buttons add to the run speed.</summary>
    public const float DebugSpeedStep = 0.5f;

    /// <summary>Whether the panel is shown.</summary>
    public bool showButtons;

    /// <summary>State of the speed-up switch.</summary>
    public bool speedup = true;

    public UiText? themeDebugUIText;
    public UiText? speedText;
    public UiText? toggleText;
    public UiText? volumeToggleText;
    public UiText? litToggleText;
    public UiText? speedupToggleText;

    public PlayerSpeedController? playerSpeedController;

    public EventManager? Bus { get; set; }
    public GameObject? Panel { get; private set; }
    public bool WasShown { get; private set; }

    /// <summary>The panel is the first object inside the camera's template.</summary>
    public void FindPanel(Transform owner)
    {
        Panel = owner.ChildCount > 0 ? owner.GetChild(0).GameObject : null;
        if (Panel == null || Panel.Name != DebugUIName)
        {
            Log.Warning($"The first object inside the camera's template is not the debug panel \"{DebugUIName}\": " +
                        "it was either renamed or moved; the theme debug panel cannot be shown");
            Panel = null;
        }
    }

    /// <summary>The run speed is shown from the avatar's speed controller, unless one was given.</summary>
    public void FindSpeedController(GameObject? avatar) =>
        playerSpeedController ??= avatar?.GetComponentInChildren<PlayerSpeedController>(includeInactive: true);

    public void ShowThemeNumber(int oneBased)
    {
        if (themeDebugUIText != null) themeDebugUIText.Text = oneBased.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows or hides the panel.</summary>
    public void toggleUI()
    {
        if (Panel == null) return;
        showButtons = !showButtons;
        Panel.SetActive(showButtons);
        if (showButtons) FindMissingTexts();
        if (!WasShown) updateSpeedDebugInfo();
        WasShown = true;
    }

    private void FindMissingTexts()
    {
        var panel = Panel!.Transform;
        themeDebugUIText ??= FindByName(panel, ProfileNumberName)?.GameObject.GetComponentInChildren<UiText>(includeInactive: true);
        speedText ??= FindByName(panel, SpeedName)?.GameObject.GetComponent<UiText>();
        toggleText ??= FindByName(panel, AutoplayToggleName)?.GameObject.GetComponentInChildren<UiText>(includeInactive: true);
        volumeToggleText ??= FindByName(panel, ToggleVolumeName)?.GameObject.GetComponentInChildren<UiText>(includeInactive: true);
        litToggleText ??= FindByName(panel, ToggleLitName)?.GameObject.GetComponentInChildren<UiText>(includeInactive: true);
        speedupToggleText ??= FindByName(panel, ToggleSpeedupName)?.GameObject.GetComponentInChildren<UiText>(includeInactive: true);
    }

    /// <summary>Leaves the default theme for the current one, or else switches the automatic theme change.</summary>
    public void toggleAutoProfileChange()
    {
        if (choice.useDefaultProfile)
        {
            choice.useDefaultProfile = false;
            applyCurrentTheme();
        }
        else
        {
            choice.autoProfileChange = !choice.autoProfileChange;
        }
        if (toggleText != null) toggleText.Text = choice.autoProfileChange ? "AutoPlay ON" : "AutoPlay OFF";
    }

    /// <summary>Switches the camera's post-processing.</summary>
    public void toggleVolume()
    {
        var volume = look.Volume;
        if (volume == null) return;
        volume.Enabled = !volume.IsActiveAndEnabled;
        if (volumeToggleText != null) volumeToggleText.Text = volume.Enabled ? "Post ON" : "Post OFF";
    }

    /// <summary>Switches between the lit line materials and the unlit fallbacks, and recolours everything.</summary>
    public void toggleLit()
    {
        look.useUnlitMaterial = !look.useUnlitMaterial;
        look.lastConstellationColor = null;
        applyCurrentTheme();
        if (litToggleText != null) litToggleText.Text = look.useUnlitMaterial ? "Lit OFF" : "Lit ON";
    }

    /// <summary>Switches the periodic speed-ups of the run.</summary>
    public void toggleSpeedup()
    {
        speedup = !speedup;
        Bus?.TriggerEvent(speedup ? GameEvent.FORCE_SPEEDUP_DISABLE_OFF : GameEvent.FORCE_SPEEDUP_DISABLE_ON);
        if (speedupToggleText != null) speedupToggleText.Text = speedup ? "Speedup ON" : "Speedup OFF";
    }

    /// <summary>Shows or hides the background object.</summary>
    public void toggleBg()
    {
        if (look.backgroundRenderer == null) return;
        var background = look.backgroundRenderer.GameObject;
        background.SetActive(!background.ActiveSelf);
    }

    public void speedUp() => Bus?.TriggerEvent(GameEvent.APPLY_PLAYER_SPEED_DELTA, DebugSpeedStep);

    public void slowDown() => Bus?.TriggerEvent(GameEvent.APPLY_PLAYER_SPEED_DELTA, -DebugSpeedStep);

    /// <summary>Hides the in-run display, then shows or hides this panel.</summary>
    public void toggleGui()
    {
        Bus?.TriggerEvent(GameEvent.HIDE_GUI);
        toggleUI();
    }

    /// <summary>Stops the avatar's own particle effect (its trail) if it plays, else plays it.</summary>
    public static void toggleTrail()
    {
        var avatar = GameObject.Find(ThemeApplier.PlayerObjectName);
        if (avatar == null) return;
        if (avatar.GetComponent<ParticleSystem>() is { } particles)
        {
            if (particles.IsPlaying) particles.Stop(withChildren: false);
            else particles.Play(withChildren: false);
        }
        else if (avatar.GetComponent<ParticleEffect>() is { } effect)
        {
            if (effect.IsPlaying) effect.Stop();
            else effect.Play();
        }
    }

    /// <summary>Writes the run speed and its multiplier, "7.00[x1.00]", to the panel's speed text.</summary>
    public void updateSpeedDebugInfo()
    {
        if (speedText == null)
        {
            Log.Info("Can't update speed debug text - speedText obj is null");
            return;
        }
        speedText.Text = playerSpeedController == null
            ? "no speed"
            : FormatSpeed(playerSpeedController.Speed, playerSpeedController.SpeedMultiplier);
    }

    public static string FormatSpeed(float speed, float multiplier) =>
        TwoDecimals(speed) + "[x" + TwoDecimals(multiplier) + "]";

    private static string TwoDecimals(float value) =>
        Math.Round((double)value, 2, MidpointRounding.ToEven).ToString("0.00", CultureInfo.InvariantCulture);
}
