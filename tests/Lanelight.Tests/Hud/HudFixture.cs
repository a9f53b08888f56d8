using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game;
using Lanelight.Game.Core;
using Lanelight.Game.Diagnostics;
using Lanelight.Game.Persistence;
using Lanelight.Game.Player;
using Lanelight.Game.UI;
using Lanelight.Game.UI.Hud;
using Lanelight.Game.UI.Tutorial;
using Lanelight.Tests.Core;
using Lanelight.Tests.Persistence;
using Lanelight.Tests.UI;

namespace Lanelight.Tests.Hud;

/// <summary>
/// The "GUI" template as the game makes it, over the shared ground of <see cref="GameUiFixture"/>: the avatar's
/// controller in the registry (the avatar itself switched off, the source of the run's counts) and the analytics
/// recorder. The test plays the part of the run flow and the menus by raising their events.
/// </summary>
internal sealed class HudFixture : GameUiFixture
{
    /// <summary>Long enough for every fade of the display (0.2 s) and of a timer's fade-out (0.3 s) to finish.</summary>
    public const float SettleSeconds = 0.4f;

    public HudFixture(PlayerSettings? settings = null, Vector2? screenSize = null, bool tutorialCompleted = false)
        : base(screenSize, tutorialCompleted)
    {
        ServiceLocator.Current!.Register(new AnalyticsManager());
        Settings = settings ?? PlayerSettings.Load(PlayerSettings.DefaultFilePath);

        PlayerTemplates.Register(Settings);
        Avatar = Templates.Instantiate(PlayerTemplates.PlayerContainer, Vector3.Zero);
        Player = Avatar.GetComponentInChildren<PlayerController>()!;
        ServiceLocator.Current!.Register(Player);
        Avatar.SetActive(false);

        GuiTemplate.Register(Settings);
        Root = Templates.Instantiate(HudNames.Template, Vector3.Zero);
        Gui = Root.GetComponentInChildren<GUIController>()!;
        Tutorial = Root.GetComponentInChildren<TutorialController>()!;
        Host.Step();
    }

    public PlayerSettings Settings { get; }
    public GameObject Avatar { get; }
    public PlayerController Player { get; }
    public GameObject Root { get; }
    public GUIController Gui { get; }
    public TutorialController Tutorial { get; }

    public float Time => Host.World.Time.Time;

    public UiRect Bar(string widgetName) => Component<UiRect>(widgetName + HudNames.BarSuffix);

    public void Settle() => Host.RunSeconds(SettleSeconds);

    /// <summary>A run's track is ready, as the run flow announces it (with the panel once the tutorial is done).</summary>
    public void StartRun(bool offerPowerUps = true)
    {
        Trigger(GameEvent.LEVEL_POST_INIT_READY, false);
        if (offerPowerUps) Trigger(GameEvent.SHOW_POWER_UPS_PANEL);
    }

    /// <summary>The pause menu comes up and goes again, as the menus do it.</summary>
    public void PauseGame()
    {
        TimeScale = 0f;
        Trigger(GameEvent.HIDE_GUI);
    }

    public void ResumeGame()
    {
        TimeScale = 1f;
        Trigger(GameEvent.SHOW_GUI, false);
    }

    /// <summary>Sets the wallet's boosts.</summary>
    public static void SetBoosts(int boosts)
    {
        GlobalGameData.DecrementBoosts(GlobalGameData.Boosts);
        GlobalGameData.IncrementBoosts(boosts);
    }
}
