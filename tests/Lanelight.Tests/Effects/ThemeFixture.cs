/*
 * Builds the scene and the static services that the theme tests rely on, and takes the static ones
 * down again. The order in the constructor matters: log sink and service registry first, then the
 * objects inside one construction scope, then the caller's configure, and last a single step that
 * starts the components. Tests then act through the exposed objects, raising events on Events or
 * calling Modifier. Log and ServiceLocator are static, so a fixture must be disposed before the
 * next one is made. Theme and AddCircuit are static builders that need no fixture.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game;
using Lanelight.Game.Core;
using Lanelight.Game.Effects;
using Lanelight.Game.Track;

namespace Lanelight.Tests.Effects;

/// <summary>
/// A small game scene for the themes: a main camera with its volume, debug panel, background fill and the modifier
/// holding three plain test themes; a registered global light; an avatar with two lights; the bus in a fresh
/// registry. The modifier has started after the first frame.
/// </summary>
internal sealed class ThemeFixture : IDisposable
{
    /// <summary>
    /// Each theme uses one pure channel, so a colour read back from the scene tells which theme is
    /// applied.
    /// </summary>
    public static readonly Color Red = new(1f, 0f, 0f);
    public static readonly Color Green = new(0f, 1f, 0f);
    public static readonly Color Blue = new(0f, 0f, 1f);

    public ThemeFixture(bool withPanelFirst = true, Action<PostProcessingModifier>? configure = null)
    {
        // Added before anything is built, so that warnings logged while the components start can
        // be checked by a test. The property initialiser has already created the sink by now.
        Log.AddSink(LogCapture);
        ServiceLocator.Initiailize();
        Events = new EventManager();
        // The bus and, further down, the light controller are registered before the first step, so
        // they can be found when the modifier starts.
        ServiceLocator.Current!.Register(Events);
        Host = new TestHost();
        Host.ScreenSize = new Vector2(1920f, 1080f);

        using (Host.World.BeginConstruction())
        {
            new GameObject("EventSystem").AddComponent<UiEventSystem>();

            var lightObject = new GameObject(GameTemplates.GlobalLight);
            GlobalLight = lightObject.AddComponent<Light2D>();
            GlobalLight.Kind = LightKind.Global;
            ServiceLocator.Current.Register(lightObject.AddComponent<GlobalLightController>());

            Avatar = new GameObject("Player");
            for (int i = 0; i < 2; i++)
            {
                var l = new GameObject("Light" + i);
                l.Transform.SetParent(Avatar.Transform, false);
                l.AddComponent<Light2D>();
            }

            var cameraObject = new GameObject("MainCamera") { Tag = "MainCamera" };
            cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
            Camera = cameraObject.AddComponent<Camera>();
            Volume = cameraObject.AddComponent<PostProcessVolume>();
            Modifier = cameraObject.AddComponent<PostProcessingModifier>();
            Modifier.profiles = [Theme("one", Red), Theme("two", Green), Theme("three", Blue)];
            // These numbers count from one, so they allow all three entries of the profiles array,
            // indices 0 to 2.
            Modifier.allowedProfiles = [1, 2, 3];
            Modifier.defaultProfile = Theme("default", new Color(1f, 1f, 0f));
            Modifier.playerObject = Avatar;
            LineMaterials.AssignTo(Modifier);
            // Created before the panel so that it takes the place of the camera's first child,
            // where the modifier expects the panel.
            if (!withPanelFirst)
            {
                var other = new GameObject("SomethingElse");
                other.Transform.SetParent(cameraObject.Transform, false);
            }
            // The panel has to be attached before the background. With the two swapped, the
            // background would be the first child and the modifier would warn and have no panel.
            Panel = ThemeDebugPanel.Create(cameraObject.Transform, Modifier);
            Background = GameBackgrounds.CreateBackgroundLayer(cameraObject.Transform).GetComponent<MeshRenderer>()!;
            // Runs after the defaults are set, so it can replace or clear them, the panel's texts
            // included, and before the first step, so the modifier starts with the caller's
            // values.
            configure?.Invoke(Modifier);
        }
        Host.Step();
    }

    public TestHost Host { get; }
    public EventManager Events { get; }
    public CapturingLogSink LogCapture { get; } = new();
    public Camera Camera { get; }
    public PostProcessVolume Volume { get; }
    public PostProcessingModifier Modifier { get; }
    public GameObject Panel { get; }
    public MeshRenderer Background { get; }
    public Light2D GlobalLight { get; }
    public GameObject Avatar { get; }

    /// <summary>
    /// Read from the material on each call, so it gives the colour applied now and not the one at
    /// construction.
    /// </summary>
    public Color BackgroundColor => Background.Material!.GetColor(PostProcessingModifier.BackgroundColorProperty);

    /// <summary>A theme whose every colour is <paramref name="color"/>, with a profile named after it.</summary>
    public static PostProcessingProfile Theme(string name, Color color) => new()
    {
        constellationColor = color,
        backgroundColor = color * 0.1f,
        inactiveConstellationColor = color * 0.5f,
        lightColor = color,
        lightIntensity = 0.5f,
        playerLightColor = color,
        playerLightIntensity = 2f,
        profile = new PostProcessProfile(name),
    };

    /// <summary>A circuit of the given kind under <paramref name="container"/>, with its two joints and one collectable.</summary>
    public static Circuit AddCircuit(GameObject container, string tag, bool reversed = false)
    {
        // The child count is read before the new object is attached, so circuits added one after
        // another to an empty container end in -0, -1 and so on.
        var go = new GameObject(tag + "-" + container.Transform.ChildCount) { Tag = tag };
        go.Transform.SetParent(container.Transform, false);
        var line = go.AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, new Vector3(4f, 0f, 0f)]);
        // Each joint has a line renderer of its own, separate from the circuit's main line, so a
        // test can look at their colours independently.
        foreach (var name in new[] { CircuitFactory.StartJointName, CircuitFactory.EndJointName })
        {
            var joint = new GameObject(name);
            joint.Transform.SetParent(go.Transform, false);
            joint.AddComponent<LineRenderer>();
        }
        var coin = new GameObject("Coin");
        coin.Transform.SetParent(go.Transform, false);
        coin.AddComponent<SpriteRenderer>();
        var circuit = go.AddComponent<Circuit>();
        circuit.lRenderer = line;
        circuit.editorData = new CircuitData { isReverseDirection = reversed };
        return circuit;
    }

    public void Dispose()
    {
        // Undoes the static changes: without this, later tests would still log into this sink and
        // find this fixture's services.
        Log.RemoveSink(LogCapture);
        ServiceLocator.Current = null;
    }
}
