using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Player;

namespace Lanelight.Game.Effects;

/// <summary>
/// The count-in after the avatar comes back, in words the player cannot miss: 3, 2, 1 above the avatar, one a beat,
/// each popping in and fading, then "GO" as it runs on, on a dark plate over the line. The text stays upright however the avatar is turned, and
/// with reduced motion the numbers only fade. Made once, on the game clock (a pause holds it).
/// </summary>
public sealed class CountInDisplay : Component
{
    public const string NumberName = "CountInNumber";

    /// <summary>What each beat shows, then the word for running on.</summary>
    public static readonly string[] Beats = ["3", "2", "1"];

    public const string Go = "GO";

    /// <summary>How far above the avatar the numbers stand, in world units: clear of its rings.</summary>
    public const float Rise = 2.1f;

    public const float FontSize = 1.6f;

    /// <summary>Seconds the "GO" shows.</summary>
    public const float GoSeconds = 0.45f;

    private static readonly Color NumberColor = new(1f, 1f, 1f);
    private static readonly Color GoColor = new(0.55f, 1f, 0.7f);

    private PlayerController? controller;
    private TextRenderer? text;
    private float beatSeconds;
    private float elapsed;
    private bool counting;
    private bool going;

    /// <summary>A beat of the count-in began: 3, 2, 1, then 0 as the avatar runs on (for its sound).</summary>
    public event Action<int>? Beat;

    private int lastBeat = -1;

    /// <summary>The text showing now ("" when none); for tests and tools.</summary>
    public string Showing => text is { Enabled: true } ? text.Text : "";

    protected override void Awake()
    {
        controller = GetComponent<PlayerController>();
        var go = new GameObject(NumberName, World);
        // Beside the avatar in the container that carries it (which never turns), so it lives as long as the avatar.
        if (Transform.Parent != null) go.Transform.SetParent(Transform.Parent, false);
        text = go.AddComponent<TextRenderer>();
        text.FontSize = FontSize;
        text.Bold = true;
        text.SortingOrder = 36;
        text.Enabled = false;
    }

    protected override void OnEnable()
    {
        if (controller != null) controller.CountInStarted += Begin;
    }

    protected override void OnDisable()
    {
        if (controller != null) controller.CountInStarted -= Begin;
        if (text != null) text.Enabled = false;
        counting = going = false;
    }

    protected override void OnDestroy()
    {
        if (text != null && !text.GameObject.IsDestroyed) GameObject.Destroy(text.GameObject);
    }

    private void Begin(float seconds)
    {
        beatSeconds = MathF.Max(0.01f, seconds / Beats.Length);
        elapsed = 0f;
        counting = true;
        going = false;
        lastBeat = -1;
    }

    protected override void LateUpdate()
    {
        if (text == null || controller == null) return;
        if (!counting && !going) return;
        elapsed += Time.DeltaTime;
        if (counting && !controller.IsCountingIn)
        {
            // Control is back: the count turns into the word for running on (none when the run ended meanwhile).
            counting = false;
            going = controller.PlayerInstance.GetLineFollower() is { isPaused: false };
            elapsed = 0f;
            if (going) Beat?.Invoke(0);
        }
        if (counting) ShowBeat();
        else if (going && elapsed < GoSeconds) Show(Go, GoColor, elapsed / GoSeconds);
        else
        {
            going = false;
            text.Enabled = false;
        }
    }

    private void ShowBeat()
    {
        int beat = Math.Min(Beats.Length - 1, (int)(elapsed / beatSeconds));
        if (beat != lastBeat)
        {
            lastBeat = beat;
            Beat?.Invoke(Beats.Length - beat);
        }
        Show(Beats[beat], NumberColor, (elapsed - beat * beatSeconds) / beatSeconds);
    }

    /// <summary>Pops in large and settles over the first third of its time, then fades out over the last third.</summary>
    private void Show(string word, Color color, float progress)
    {
        var t = text!;
        progress = Math.Clamp(progress, 0f, 1f);
        float settle = MathF.Min(1f, progress * 3f);
        float pop = RenderSettings.BackgroundDriftEnabled ? 1f + 0.45f * (1f - settle) * (1f - settle) : 1f;
        float alpha = progress < 0.66f ? 1f : MathF.Max(0f, (1f - progress) / 0.34f);
        t.Text = word;
        t.FontSize = FontSize * pop;
        t.Color = color with { A = alpha };
        // On a dark plate: the count stands over the bright line the avatar waits on.
        t.Plate = UI.MenuStyle.HintPlate with { A = UI.MenuStyle.HintPlate.A * alpha };
        var at = Transform.Position;
        t.Transform.Position = new Vector3(at.X, at.Y + Rise, at.Z - 0.05f);
        t.Enabled = true;
    }
}
