using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Level;
using Lanelight.Game.Player;
using Lanelight.Game.Track;

namespace Lanelight.Game.Effects;

/// <summary>
/// Puts a theme on the screen: the post-processing profile, the global and avatar lights, the background and the
/// clear colour, and the colours and materials of every circuit and of the collectables on it. Recolours each level
/// part as it arrives; derives the default theme's background, inactive colour and light from the constellation
/// colour when asked.
/// </summary>
public sealed class ThemeApplier(ThemeChoice choice)
{
    public const string BackgroundLayerName = "BackgroundLayer";
    public const string BackgroundColorProperty = MaterialProperties.FillColor;
    public const string PlayerObjectName = "Player";

    /// <summary>Below this squared RGBA distance two colours count as the same.</summary>
    public const float SameColorDistanceSquared = 1e-10f;

    /// <summary>Backgrounds derive from the complementary colour (else from the colour itself).</summary>
    public bool complementaryForBg;
    public bool constellationColorControlsEverything;
    public bool constellationColorControlsLightAsWell;

    /// <summary>Draw circuits with the unlit fallback materials.</summary>
    public bool useUnlitMaterial;

    public Material? unlitMaterialFallback;
    public Material? lineMaterial;
    public Material? reversedLineMaterial;
    public Material? inversionLineMaterial;
    public Material? weakLineMaterial;
    public Material? unlitInactiveMaterialFallback;
    public Material? inactiveLineMaterial;
    public Material? glassyLineMaterial;

    public float backgroundBrightness = 0.15f;

    /// <summary>The avatar's object: the registered player controller's avatar unless given.</summary>
    public GameObject? playerObject;

    public Renderer? backgroundRenderer;
    private Material? backgroundMaterial;

    public PostProcessVolume? Volume { get; private set; }
    public Camera? OwnCamera { get; private set; }
    public Light2D? GlobalLight { get; private set; }
    private readonly List<Light2D> playerLights = [];
    public IReadOnlyList<Light2D> PlayerLights => playerLights;

    /// <summary>The sparks around an unshielded avatar: they take the theme's warning colour.</summary>
    public ParticleSystem? DangerParticles { get; private set; }

    public Color? lastConstellationColor;
    private Color lastInactiveConstellationColor;

    private readonly List<Circuit> circuitsBuffer = [];

    /// <summary>Finds the volume and camera on the object the themes are shown from.</summary>
    public void FindView(GameObject view)
    {
        Volume = view.GetComponent<PostProcessVolume>();
        OwnCamera = view.GetComponent<Camera>();
    }

    public void FindBackground()
    {
        backgroundRenderer = GameObject.Find(BackgroundLayerName)?.GetComponent<Renderer>();
        backgroundMaterial = backgroundRenderer?.Material;
    }

    public void FindLights()
    {
        var services = ServiceLocator.Current;
        var lightHolder = services != null && services.IsRegistered<GlobalLightController>()
            ? services.Get<GlobalLightController>().GameObject
            : GameObject.Find(GameTemplates.GlobalLight);
        GlobalLight = lightHolder?.GetComponentInChildren<Light2D>(includeInactive: true);

        if (playerObject == null && services != null && services.IsRegistered<PlayerController>())
            playerObject = services.Get<PlayerController>().PlayerInstance?.GameObject;
        playerObject ??= GameObject.Find(PlayerObjectName);
        playerLights.Clear();
        playerObject?.GetComponentsInChildren(playerLights, includeInactive: true);
        DangerParticles = playerObject == null ? null : TransformSearch.FindByName(playerObject.Transform, LookInstaller.DangerParticlesName)?.GameObject.GetComponent<ParticleSystem>();
    }

    public void ApplyTheme(PostProcessingProfile theme)
    {
        if (Volume != null) Volume.Profile = theme.profile;
        if (GlobalLight != null)
        {
            GlobalLight.Color = theme.lightColor;
            GlobalLight.Intensity = theme.lightIntensity;
        }
        updatePlayerLights(theme.playerLightColor, theme.playerLightIntensity);
        if (DangerParticles != null)
        {
            var warning = theme.inactiveConstellationColor;
            DangerParticles.StartColor = warning with { A = 1f };
            DangerParticles.EndColor = Color.Lerp(warning, Color.White, 0.3f) with { A = 0.3f };
        }
        backgroundMaterial?.SetColor(BackgroundColorProperty, theme.backgroundColor);
        // The clear colour follows, so a view with no background layer still shows the theme.
        if (OwnCamera != null) OwnCamera.BackgroundColor = theme.backgroundColor;
        updateConstellationsColorIfNeeded(theme.constellationColor, theme.inactiveConstellationColor);
    }

    public void updatePlayerLights(Color color, float intensity)
    {
        foreach (var light in playerLights)
        {
            light.Color = color;
            light.Intensity = intensity;
        }
    }

    /// <summary>Colours the part that just arrived: the one under "NextLevel", or under "CurrentLevel" when there is none.</summary>
    public void changeNextLevelPartStyle()
    {
        var container = GameObject.Find(LevelContainers.NEXT_LEVEL_NAME) ?? GameObject.Find(LevelContainers.CURRENT_LEVEL_NAME);
        if (container == null) return;
        CollectCircuits(container);
        changeCircuitsColor(circuitsBuffer);
    }

    /// <summary>
    /// Recolours the circuits of the level containers when the colours differ from the last ones applied. When the
    /// constellation colour changed and it controls everything, the default theme's background, inactive colour (and
    /// light, when asked) are derived from it first. Without a level container nothing is recoloured and the last
    /// colours stay, so the next application tries again.
    /// </summary>
    public void updateConstellationsColorIfNeeded(Color color, Color inactiveColor)
    {
        if (lastConstellationColor is { } last)
        {
            bool colorSame = DistanceSquared(last, color) < SameColorDistanceSquared;
            bool inactiveSame = DistanceSquared(lastInactiveConstellationColor, inactiveColor) < SameColorDistanceSquared;
            if (colorSame && inactiveSame) return;
            if (!colorSame && constellationColorControlsEverything)
            {
                var defaultProfile = choice.defaultProfile;
                defaultProfile.backgroundColor = getBackgroundColor(color);
                defaultProfile.inactiveConstellationColor = getInactiveConstellationColor(inactiveColor);
                if (constellationColorControlsLightAsWell) defaultProfile.lightColor = color;
            }
        }

        var current = GameObject.Find(LevelContainers.CURRENT_LEVEL_NAME) ?? GameObject.Find(LevelContainers.LEVEL_NAME);
        if (current == null) return;
        RecolourContainer(current, color, inactiveColor);
        var next = GameObject.Find(LevelContainers.NEXT_LEVEL_NAME);
        if (next != null) RecolourContainer(next, color, inactiveColor);
        var prev = GameObject.Find(LevelContainers.PREV_LEVEL_NAME);
        if (prev != null) RecolourContainer(prev, color, inactiveColor);

        lastInactiveConstellationColor = inactiveColor;
        lastConstellationColor = color;
    }

    private void RecolourContainer(GameObject container, Color color, Color inactiveColor)
    {
        CollectCircuits(container);
        changeCircuitsColor(circuitsBuffer, color, inactiveColor);
    }

    private void CollectCircuits(GameObject container)
    {
        circuitsBuffer.Clear();
        // Parts are switched on child by child as they stream in: the circuits still off get their colour too. A part
        // switched on has its circuits listed: a large one is not walked object by object in the frame it arrives.
        LevelPartCircuits.Collect(container, circuitsBuffer, includeInactive: true);
    }

    /// <summary>Recolours with the constellation colour on show (the default theme's while it is used).</summary>
    public void changeCircuitsColor(IReadOnlyList<Circuit> circuits)
    {
        var theme = choice.ShownTheme;
        if (theme == null) return;
        changeCircuitsColor(circuits, theme.constellationColor, theme.inactiveConstellationColor);
    }

    /// <summary>Every circuit, its two joints and the collectables on it take <paramref name="color"/>.</summary>
    public void changeCircuitsColor(IReadOnlyList<Circuit> circuits, Color color, Color inactiveColor)
    {
        for (int i = 0; i < circuits.Count; i++)
        {
            var circuit = circuits[i];
            if (circuit.IsDestroyed) continue;
            changeGemsColor(circuit, color);

            string tag = circuit.Tag;
            bool isGlassy = tag == CircuitTags.GlassCircuit;
            bool isInactive = isGlassy || tag == CircuitTags.InactiveCircuit;
            bool isInversion = tag == CircuitTags.InversionCircuit;
            bool isWeak = tag == CircuitTags.WeakCircuit;
            bool isReversed = circuit.EditorData?.isReverseDirection ?? false;

            // Deadly lines, their ends included, take the theme's warning colour and their own look.
            var lineColor = isInactive ? inactiveColor : color;
            var line = circuit.lRenderer ?? circuit.GetComponent<LineRenderer>();
            if (line != null) changeColor(line, lineColor, isInactive, isGlassy, isReversed, isInversion, isWeak);

            var t = circuit.Transform;
            if (t.ChildCount < 2) continue;
            for (int j = 0; j < 2; j++)
            {
                var joint = t.GetChild(j).GameObject.GetComponent<LineRenderer>();
                if (joint != null) changeColor(joint, lineColor, isInactive, isGlassy, false, false, false);
            }
        }
    }

    public void changeGemsColor(Circuit circuit)
    {
        var theme = choice.ShownTheme;
        if (theme != null) changeGemsColor(circuit, theme.constellationColor);
    }

    /// <summary>The children after the two joints are the collectables placed on the circuit.</summary>
    public static void changeGemsColor(Circuit circuit, Color color)
    {
        var t = circuit.Transform;
        for (int i = 2; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            var sprite = child.GetComponent<SpriteRenderer>() ?? child.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
            if (sprite != null) sprite.Color = color;
        }
    }

    /// <summary>
    /// Colours the line and picks its material. A deadly line reads as deadly whatever else it is: the unlit
    /// inactive fallback when <see cref="useUnlitMaterial"/> is set, else the glassy or inactive material (a reversed
    /// deadly line drawn with the reversed dashes would pass for a safe one). Reversed, inversion and weak lines keep
    /// their own material whatever the switches; plain lines take the unlit fallback or the line material.
    /// </summary>
    public void changeColor(LineRenderer lr, Color color, bool isInactive, bool isGlassy, bool isReversed, bool isInversion, bool isWeak)
    {
        lr.StartColor = color;
        lr.EndColor = color;
        if (isInactive)
        {
            lr.Material = useUnlitMaterial ? unlitInactiveMaterialFallback : isGlassy ? glassyLineMaterial : inactiveLineMaterial;
            return;
        }
        if (isReversed) { lr.Material = reversedLineMaterial; return; }
        if (isInversion) { lr.Material = inversionLineMaterial; return; }
        if (isWeak) { lr.Material = weakLineMaterial; return; }

        lr.Material = useUnlitMaterial ? unlitMaterialFallback : lineMaterial;
    }

    // ---- colour maths --------------------------------------------------------------------------------------

    /// <summary>The colour mirrored through the middle of its own channel range: (M + m − r, M + m − g, M + m − b), alpha 1.</summary>
    public static Color getComplementaryColor(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        float min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float sum = max + min;
        return new Color(sum - c.R, sum - c.G, sum - c.B, 1f);
    }

    /// <summary>The same hue and saturation with value <paramref name="brightness"/> (not clamped), alpha 1.</summary>
    public static Color setBrightness(Color c, float brightness)
    {
        Color.RGBToHSV(c, out float h, out float s, out _);
        return Color.HSVToRGB(h, s, brightness) with { A = 1f };
    }

    /// <summary>The complementary colour (or the colour itself), no channel below 0, at the background brightness.</summary>
    public Color getBackgroundColor(Color c)
    {
        var basis = complementaryForBg ? getComplementaryColor(c) : c;
        basis = new Color(MathF.Max(0f, basis.R), MathF.Max(0f, basis.G), MathF.Max(0f, basis.B), 1f);
        return setBrightness(basis, backgroundBrightness);
    }

    public Color getInactiveConstellationColor(Color c) => complementaryForBg ? c : getComplementaryColor(c);

    private static float DistanceSquared(Color a, Color b)
    {
        float r = a.R - b.R, g = a.G - b.G, bl = a.B - b.B, al = a.A - b.A;
        return r * r + g * g + bl * bl + al * al;
    }
}
