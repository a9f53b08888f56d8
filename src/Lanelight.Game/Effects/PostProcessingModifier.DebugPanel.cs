using System.Globalization;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Player;
using static Lanelight.Game.Effects.TransformSearch;

namespace Lanelight.Game.Effects;

/// <summary>The theme debug panel's operations.</summary>
public sealed partial class PostProcessingModifier
{
    public const string ProfileNumberName = "ProfileNumber";
    public const string SpeedName = "Speed";
    public const string AutoplayToggleName = "AutoplayToggle";
    public const string ToggleVolumeName = "ToggleVolume";
    public const string ToggleLitName = "ToggleLit";
    public const string ToggleSpeedupName = "ToggleSpeedup";

    /// <summary>What the panel's speed-up and slow-down buttons add to the run speed.</summary>
    public const float DebugSpeedStep = 0.5f;

    /// <summary>Shows or hides the panel (on <see cref="GameEvent.TOGGLE_THEME_DEBUG_UI"/>).</summary>
    public void toggleUI()
    {
        if (debugUI == null) return;
        showButtons = !showButtons;
        debugUI.SetActive(showButtons);
        if (showButtons) FindMissingDebugTexts();
        if (!wasDebugUIShown) updateSpeedDebugInfo();
        wasDebugUIShown = true;
    }

    private void FindMissingDebugTexts()
    {
        var panel = debugUI!.Transform;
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
        if (useDefaultProfile)
        {
            useDefaultProfile = false;
            updateProfile();
        }
        else
        {
            autoProfileChange = !autoProfileChange;
        }
        if (toggleText != null) toggleText.Text = autoProfileChange ? "AutoPlay ON" : "AutoPlay OFF";
    }

    /// <summary>Switches the camera's post-processing.</summary>
    public void toggleVolume()
    {
        if (volume == null) return;
        volume.Enabled = !volume.IsActiveAndEnabled;
        if (volumeToggleText != null) volumeToggleText.Text = volume.Enabled ? "Post ON" : "Post OFF";
    }

    /// <summary>Switches between the lit line materials and the unlit fallbacks, and recolours everything.</summary>
    public void toggleLit()
    {
        useUnlitMaterial = !useUnlitMaterial;
        lastConstellationColor = null;
        updateProfile();
        if (litToggleText != null) litToggleText.Text = useUnlitMaterial ? "Lit OFF" : "Lit ON";
    }

    /// <summary>Switches the periodic speed-ups of the run.</summary>
    public void toggleSpeedup()
    {
        speedup = !speedup;
        eventManager?.TriggerEvent(speedup ? GameEvent.FORCE_SPEEDUP_DISABLE_OFF : GameEvent.FORCE_SPEEDUP_DISABLE_ON);
        if (speedupToggleText != null) speedupToggleText.Text = speedup ? "Speedup ON" : "Speedup OFF";
    }

    /// <summary>Shows or hides the background object.</summary>
    public void toggleBg()
    {
        if (backgroundRenderer == null) return;
        var background = backgroundRenderer.GameObject;
        background.SetActive(!background.ActiveSelf);
    }

    public void speedUp() => eventManager?.TriggerEvent(GameEvent.APPLY_PLAYER_SPEED_DELTA, DebugSpeedStep);

    public void slowDown() => eventManager?.TriggerEvent(GameEvent.APPLY_PLAYER_SPEED_DELTA, -DebugSpeedStep);

    /// <summary>Hides the in-run display, then shows or hides this panel.</summary>
    public void toggleGui()
    {
        eventManager?.TriggerEvent(GameEvent.HIDE_GUI);
        toggleUI();
    }

    /// <summary>Stops the avatar's own particle effect (its trail) if it plays, else plays it.</summary>
    public void toggleTrail()
    {
        var avatar = GameObject.Find(PlayerObjectName);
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
