using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Diagnostics;
using static Lanelight.Game.Effects.TransformSearch;

namespace Lanelight.Game.Effects;

/// <summary>
/// Adds the game's look and the testers' tools to the long-lived objects the game manager creates: the theme
/// modifier, its debug panel, the post-processing volume and the backgrounds on the main camera; the global light's
/// light; the avatar's eye, light and danger particles; the console commands, and (in the development build, inside
/// the game manager's debug window) the console's window with its toggles.
/// </summary>
public static class LookInstaller
{
    public const string AvatarName = PostProcessingModifier.PlayerObjectName;
    public const string EyeName = "Eye";
    /// <summary>The avatar's light object: the one its template made, or one made here.</summary>
    public const string PlayerLightName = "Light";
    public const string DangerParticlesName = "DangerParticles";

    public const string ShieldBreakName = "ShieldBreak";

    /// <summary>World units across a danger spark when it is born.</summary>
    public const float DangerSparkSize = 0.32f;

    /// <summary>Over the trail, the halo and the body: the avatar fizzes with them, and they spray out around it.</summary>
    public const int DangerSortingOrder = 32;
    public const string DebugToolsName = "DebugTools";
    public const string ConsoleButtonName = "ConsoleButton";
    public const string ThemePanelButtonName = "ThemePanelButton";

    private static bool consoleSinkAdded;

    /// <summary>Everything at once, on the objects the game manager has just made.</summary>
    public static void Install(GameManager manager)
    {
        var world = manager.World;
        using (world.BeginConstruction())
        {
            InstallGlobalLight(manager.lights);
            var avatar = InstallAvatar(manager.playerContainerObject);
            InstallCamera(manager.cameras, avatar);
            var debugWindow = manager.Transform.ChildCount > 0 ? manager.Transform.GetChild(0) : null;
            InstallDebugTools(world, debugWindow);
        }
    }

    /// <summary>
    /// On the main camera under <paramref name="cameras"/>: the volume, the theme debug panel as its first child, the
    /// background fill, the modifier with the themes file's themes and the line materials; and the parallax layers,
    /// kept for the whole process. Returns the modifier (null without a camera).
    /// </summary>
    public static PostProcessingModifier? InstallCamera(GameObject? cameras, GameObject? avatar, string? themesPath = null)
    {
        var camera = cameras?.GetComponentInChildren<Camera>(includeInactive: true);
        if (camera == null)
        {
            Log.Warning("No camera to put the themes on; the game runs with its default look");
            return null;
        }
        var world = camera.World;
        using (world.BeginConstruction())
        {
            var cameraObject = camera.GameObject;
            if (cameraObject.GetComponent<PostProcessVolume>() == null) cameraObject.AddComponent<PostProcessVolume>();

            var modifier = cameraObject.AddComponent<PostProcessingModifier>();
            ThemesFile.Load(themesPath ?? ThemesFile.DefaultPath).ApplyTo(modifier);
            LineMaterials.AssignTo(modifier);
            modifier.playerObject = avatar;

            var panel = ThemeDebugPanel.Create(camera.Transform, modifier);
            MakeFirstChild(panel.Transform);
            GameBackgrounds.CreateBackgroundLayer(camera.Transform);

            var layers = GameBackgrounds.CreateParallaxLayers(world);
            layers.DontDestroyOnLoad();
            return modifier;
        }
    }

    /// <summary>The scene-wide light the themes colour.</summary>
    public static Light2D? InstallGlobalLight(GameObject? lights)
    {
        if (lights == null) return null;
        var light = lights.GetComponentInChildren<Light2D>(includeInactive: true) ?? lights.AddComponent<Light2D>();
        light.Kind = LightKind.Global;
        light.Color = new Color(0.8f, 0.95f, 1f);
        light.Intensity = 0.9f;
        return light;
    }

    /// <summary>
    /// The avatar ("Player", in the player container or the container itself) gets its eye blink (on its "Eye", made
    /// when it has none), the light below it (on its "Light", likewise) and the danger particles. Returns the avatar, or null when there is none.
    /// </summary>
    public static GameObject? InstallAvatar(GameObject? playerContainer)
    {
        if (playerContainer == null) return null;
        var avatar = playerContainer.Name == AvatarName ? playerContainer : FindByName(playerContainer.Transform, AvatarName)?.GameObject;
        if (avatar == null)
        {
            Log.Warning($"No avatar object '{AvatarName}' in '{playerContainer.Name}'; its eye blink, light and danger particles are left out");
            return null;
        }
        var world = avatar.World;
        using (world.BeginConstruction())
        {
            var eye = FindByName(avatar.Transform, EyeName)?.GameObject ?? CreateEye(avatar);
            if (eye.GetComponent<EyeController>() == null) eye.AddComponent<EyeController>();

            var lightObject = FindByName(avatar.Transform, PlayerLightName)?.GameObject
                ?? Child(avatar, PlayerLightName, new Vector3(0f, -PlayerLightController.DropBelowParent, -1f));
            if (lightObject.GetComponent<PlayerLightController>() == null) lightObject.AddComponent<PlayerLightController>();
            if (lightObject.GetComponent<Light2D>() == null)
            {
                var light = lightObject.AddComponent<Light2D>();
                light.Kind = LightKind.Point;
                light.Color = new Color(0.44f, 0.96f, 1f);
                light.Intensity = 1.5f;
                light.InnerRadius = 0.3f;
                light.OuterRadius = 4f;
                light.Falloff = 0.6f;
            }

            if (FindByName(avatar.Transform, DangerParticlesName) == null)
            {
                var sparks = Child(avatar, DangerParticlesName, new Vector3(0f, 0f, -0.01f));
                var particles = sparks.AddComponent<ParticleSystem>();
                // Big enough to see at a glance, laid over the avatar's halo and trail in the theme's warning colour
                // (the theme sets it) rather than added onto their light, where a red would wash out to white.
                particles.MaxParticles = 48;
                particles.EmissionRate = 32f;
                particles.StartLifetime = 0.6f;
                particles.LifetimeVariation = 0.3f;
                // Fast enough to clear the body at once: they sparkle in a ring around it.
                particles.StartSpeed = 2.4f;
                particles.SpeedVariation = 0.4f;
                particles.StartSize = DangerSparkSize;
                particles.EndSize = 0.08f;
                particles.StartColor = new Color(1f, 0.3f, 0.22f, 1f);
                particles.EndColor = new Color(1f, 0.3f, 0.22f, 0.3f);
                particles.ShapeRadius = 0.3f;
                particles.Drag = 2.5f;
                particles.Prewarm = true;
                particles.Additive = false;
                // They travel with the avatar: left behind in the world they would trail under the trail, out of sight.
                particles.SimulationSpace = ParticleSimulationSpace.Local;
                particles.Seed = 0x5EED;
                particles.SortingOrder = DangerSortingOrder;
                sparks.AddComponent<DangerParticlesController>();
            }
            if (FindByName(avatar.Transform, ShieldBreakName) == null)
            {
                // The shield's ring breaking: shards fly out from where the ring was.
                var shards = Child(avatar, ShieldBreakName, new Vector3(0f, 0f, -0.004f)).AddComponent<ParticleSystem>();
                shards.MaxParticles = 36;
                shards.EmissionRate = 400f;
                shards.Looping = false;
                shards.Duration = 0.08f;
                shards.PlayOnAwake = false;
                shards.StartLifetime = 0.45f;
                shards.LifetimeVariation = 0.3f;
                shards.StartSpeed = 6.5f;
                shards.SpeedVariation = 0.4f;
                // Big enough to read as pieces of the ring at 800x450, flying out past the ring that springs out.
                shards.StartSize = 0.26f;
                shards.EndSize = 0.06f;
                shards.StartColor = AvatarFeedback.ShieldColor;
                shards.EndColor = AvatarFeedback.ShieldColor with { A = 0f };
                shards.ShapeRadius = 0.65f;
                shards.Drag = 2f;
                shards.Additive = false;
                shards.SimulationSpace = ParticleSimulationSpace.World;
                shards.Seed = 0x5B1D;
                shards.SortingOrder = 34;
            }
            if (avatar.GetComponent<AvatarFeedback>() == null) avatar.AddComponent<AvatarFeedback>();
            if (avatar.GetComponent<CountInDisplay>() == null) avatar.AddComponent<CountInDisplay>();
        }
        return avatar;
    }

    /// <summary>
    /// The console commands, on an object kept for the whole process; and, under <paramref name="debugWindow"/>
    /// (the game manager's debug window, active only in the development build), the console's window, the toggle of
    /// its pop-up (backquote, or the small button at the bottom left) and the button of the theme debug panel.
    /// </summary>
    public static void InstallDebugTools(World world, Transform? debugWindow)
    {
        using (world.BeginConstruction())
        {
            var tools = new GameObject(DebugToolsName, world);
            tools.AddComponent<ConsoleCommandsManager>();
            tools.DontDestroyOnLoad();
            if (debugWindow == null) return;

            var console = ConsoleCommands.Console;
            if (!consoleSinkAdded)
            {
                consoleSinkAdded = true;
                Log.AddSink(console.LogView);
            }

            var window = DebugConsoleWindow.Create(debugWindow, console);
            var toggler = window.GameObject.AddComponent<DebugConsoleToggler>();
            toggler.console = window.GameObject;
            toggler.popupGroup = window.Popup;
            var themeToggle = window.GameObject.AddComponent<ThemeDebugUIToggle>();

            var canvasRect = window.GameObject.GetComponent<UiRect>()!;
            // Bottom left, clear of the in-run display's counters.
            var consoleButton = SmallButton(canvasRect, ConsoleButtonName, "`", Vector2.Zero, toggler.Toggle);
            consoleButton.AnchorMin = new Vector2(0f, 1f);
            consoleButton.AnchorMax = new Vector2(0f, 1f);
            consoleButton.Pivot = new Vector2(0f, 1f);
            consoleButton.AnchoredPosition = new Vector2(16f, -16f);
            // The command line starts right of the button, which would otherwise cover its first letters.
            if (window.InputText is { } inputLine)
            {
                inputLine.Rect.AnchoredPosition = new Vector2(96f, inputLine.Rect.AnchoredPosition.Y);
                inputLine.Rect.SizeDelta = new Vector2(-120f, inputLine.Rect.SizeDelta.Y);
            }
            var popupRect = window.Popup!.GameObject.GetComponent<UiRect>()!;
            var themeButton = SmallButton(popupRect, ThemePanelButtonName, "Themes", Vector2.Zero, themeToggle.Toggle);
            themeButton.AnchorMin = new Vector2(1f, 0f);
            themeButton.AnchorMax = new Vector2(1f, 0f);
            themeButton.Pivot = new Vector2(1f, 0f);
            themeButton.AnchoredPosition = new Vector2(-16f, 16f);
            themeButton.SizeDelta = new Vector2(160f, 56f);
        }
    }

    private static UiRect SmallButton(UiRect parent, string name, string label, Vector2 topLeft, Action onClick)
    {
        var rect = UiRect.Create(name, parent);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = topLeft;
        rect.SizeDelta = new Vector2(64f, 56f);
        var image = rect.GameObject.AddComponent<UiImage>();
        image.Color = new Color(0.05f, 0.09f, 0.16f, 0.7f);
        var button = rect.GameObject.AddComponent<UiButton>();
        button.TargetGraphic = image;
        button.OnClick += onClick;
        var textRect = UiRect.Create("Text", rect);
        textRect.Stretch();
        var text = textRect.GameObject.AddComponent<UiText>();
        text.Text = label;
        text.FontSize = 28f;
        text.Alignment = UiAlignment.MiddleCenter;
        text.Color = new Color(0.85f, 0.97f, 1f);
        return rect;
    }

    private static GameObject CreateEye(GameObject avatar)
    {
        var eye = Child(avatar, EyeName, new Vector3(0.07f, 0.05f, -0.02f));
        var sprite = eye.AddComponent<SpriteRenderer>();
        sprite.Sprite = "circle";
        sprite.Color = new Color(0.02f, 0.03f, 0.08f);
        sprite.Size = new Vector2(0.14f, 0.18f);
        sprite.SortingOrder = 30;
        return eye;
    }

    private static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name, parent.World);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    /// <summary>Puts the child first among its siblings (the modifier takes the camera's first child as its panel).</summary>
    private static void MakeFirstChild(Transform child)
    {
        var parent = child.Parent;
        if (parent == null || parent.GetChild(0) == child) return;
        var others = new List<Transform>();
        foreach (var sibling in parent.Children)
            if (sibling != child) others.Add(sibling);
        foreach (var sibling in others)
        {
            sibling.SetParent(null, false);
            sibling.SetParent(parent, false);
        }
    }
}
