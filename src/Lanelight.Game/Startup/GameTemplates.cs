using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Level;
using Lanelight.Game.Player;

namespace Lanelight.Game;

/// <summary>
/// The object templates of the long-lived objects the game manager creates. Subsystems register the richer
/// templates of their own objects (the player container, the menus, the in-run display) under these names.
/// </summary>
public static class GameTemplates
{
    public const string GameManager = "GameManager";
    public const string GlobalLight = "GlobalLight";
    public const string Audio = "Audio";
    public const string PlayerContainer = "PlayerContainer";
    public const string Gui = "GUI";
    public const string Menus = "Menus";
    public const string Cameras = "Cameras";
    public const string EventSystem = "EventSystem";
    public const string InputManager = "InputManager";

    /// <summary>How far the main camera stays in front of the track; the field of view frames the plane from here.</summary>
    public const float CameraDistance = 10f;

    // The follow camera's settings for a game run; the main-menu demo sets its own.
    public const float RunFieldOfView = 79f;
    public const float RunXDamping = 0.6f;
    public const float RunYDamping = 0.3f;
    public const float RunLookAheadTime = 0.4f;

    /// <summary>The avatar sits below the middle of the view, so more of the track ahead of it is seen.</summary>
    public static readonly System.Numerics.Vector3 CameraFramingOffset = new(0f, 3.5f, 0f);

    /// <summary>The shared tuning record every template hands to the components that read it.</summary>
    public static PlayerSettings Settings { get; private set; } = null!;

    public static void RegisterAll(PlayerSettings settings)
    {
        Settings = settings;
        Templates.Register(GameManager, _ => CreateGameManager(settings));
        Templates.Register(GlobalLight, _ =>
        {
            var go = new GameObject("GlobalLight");
            go.AddComponent<GlobalLightController>();
            return go;
        });
        Templates.Register(Audio, _ => new GameObject("Audio"));
        Templates.Register(Cameras, _ => CreateCameras());
        Templates.Register(EventSystem, _ =>
        {
            var go = new GameObject("EventSystem");
            go.AddComponent<UiEventSystem>();
            return go;
        });
        Templates.Register(InputManager, _ =>
        {
            var go = new GameObject("InputManager");
            go.AddComponent<Player.InputManager>();
            return go;
        });
        PlayerTemplates.Register(settings);
        CollectableTemplates.Register();
        UI.MenusTemplate.Register();
        UI.Hud.GuiTemplate.Register(settings);
    }

    private static GameObject CreateGameManager(PlayerSettings settings)
    {
        var go = new GameObject("GameManager");
        // The in-game debug window is the first child, inactive until the development build turns it on.
        var debugWindow = new GameObject("DebugWindow");
        debugWindow.Transform.SetParent(go.Transform, false);
        debugWindow.SetActive(false);
        var manager = go.AddComponent<Core.GameManager>();
        manager.playerSettings = settings;
        // The track: the parts manager decides, the loader streams the parts, the factory lays collectables.
        var partsManager = go.AddComponent<LevelPartsManager>();
        var loader = go.AddComponent<DynamicLevelLoader>();
        var factory = go.AddComponent<CollectableFactory>();
        factory.playerSettings = settings;
        partsManager.dynamicLevelLoader = loader;
        manager.levelPartsManager = partsManager;
        manager.dynamicLevelLoader = loader;
        // The look: themes on the camera, backgrounds, the avatar's light and blink, the testers' console.
        go.AddComponent<Effects.LookSetup>();
        return go;
    }

    private static GameObject CreateCameras()
    {
        var root = new GameObject("Cameras");
        var main = new GameObject("MainCamera") { Tag = "MainCamera" };
        main.Transform.SetParent(root.Transform, false);
        main.Transform.LocalPosition = new System.Numerics.Vector3(0f, 0f, -CameraDistance);
        var camera = main.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.01f, 0.01f, 0.04f);
        var follow = main.AddComponent<FollowCamera>();
        follow.CameraDistance = CameraDistance;
        // The distance never changes, so the field of view alone decides how much track is seen.
        follow.ZDamping = 0f;
        follow.FieldOfView = RunFieldOfView;
        follow.XDamping = RunXDamping;
        follow.YDamping = RunYDamping;
        follow.LookAheadTime = RunLookAheadTime;
        follow.FramingOffset = CameraFramingOffset;
        return root;
    }
}
