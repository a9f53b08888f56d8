using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;
using Lanelight.Game.UI.Controls;

namespace Lanelight.Game.UI.Tutorial;

/// <summary>
/// The words under the tutorial's hint: the control that makes the move the hint shows (the bound keys, the pad's
/// button, or the gesture after the mouse or a touch), fading with the hint. After a crash in the tutorial it says
/// for a moment why the avatar is back a little way: while learning, a crash costs nothing.
/// </summary>
public sealed class TutorialKeyLabel : Component
{
    public const string CrashTitle = "TRY AGAIN";
    public const string CrashNote = "while you learn, a crash only takes you back a little";

    /// <summary>The object of the crash note's title line.</summary>
    public const string TitleName = "Title";

    /// <summary>How long the crash note stays, in seconds of real time (a death may slow the game clock).</summary>
    public const float CrashNoteSeconds = 3.5f;

    public static readonly HintPart[] RightHint = [new("press {0}", InputAction.Right, "drag right", "swipe right")];
    public static readonly HintPart[] LeftHint = [new("press {0}", InputAction.Left, "drag left", "swipe left")];
    public static readonly HintPart[] ShieldHint =
        [new("press {0} for a shield", InputAction.Shield, "double-click for a shield", "double tap for a shield")];

    public TextRenderer? text;

    /// <summary>A line above <see cref="text"/>, empty but for the crash note's title.</summary>
    public TextRenderer? title;

    /// <summary>World units between the title's line and the text's.</summary>
    public float lineGap = 0.2f;
    public ControlHint? hint;
    public SpriteRenderer? plate;

    /// <summary>The hint's sprite, whose fading the words follow.</summary>
    public SpriteRenderer? hintSprite;

    public Vector2 platePadding = new(0.5f, 0.25f);

    /// <summary>A line of the game's font in ems (its ascent, descent and gap).</summary>
    private const float WorldLineHeightInEms = 1.21f;
    public float plateAlpha = 0.65f;

    private EventManager? _bus;
    private readonly EventSubscriptions _subscriptions = new();
    private float _crashNoteEnds = -1f;
    private string? _plateFor;

    /// <summary>The crash note is showing.</summary>
    public bool IsShowingCrashNote => _crashNoteEnds >= 0f;

    protected override void Awake()
    {
        var services = ServiceLocator.Current;
        _bus = services?.IsRegistered<EventManager>() == true ? services.Get<EventManager>() : null;
        _subscriptions
            .On(GameEvent.TUTORIAL_RIGHT, () => Ask(RightHint))
            .On(GameEvent.TUTORIAL_LEFT, () => Ask(LeftHint))
            .On(GameEvent.TUTORIAL_DOUBLE_TAP, () => Ask(ShieldHint))
            .On(GameEvent.TUTORIAL_FINISHED, () => Ask([]))
            .On(GameEvent.PLAYER_DEAD, OnPlayerDead)
            .On(GameEvent.LEVEL_INIT_READY, EndCrashNote);
    }

    protected override void OnEnable()
    {
        if (_bus != null) _subscriptions.StartListening(_bus);
    }

    protected override void OnDisable()
    {
        if (_bus != null) _subscriptions.StopListening(_bus);
    }

    /// <summary>The hints are written ahead: each comes mid-run, as the avatar reaches its zone.</summary>
    protected override void Start()
    {
        if (hint == null) return;
        hint.Prepare(RightHint);
        hint.Prepare(LeftHint);
        hint.Prepare(ShieldHint);
        hint.Prepare([]);
    }

    private void Ask(HintPart[] parts)
    {
        EndCrashNote();
        if (hint != null)
        {
            hint.Enabled = true;
            hint.Show(parts);
        }
    }

    private void OnPlayerDead()
    {
        if (GlobalGameData.instance == null || GlobalGameData.IsTutorialCompleted) return;
        if (hint != null) hint.Enabled = false;
        if (text != null) text.Text = CrashNote;
        if (title != null) title.Text = CrashTitle;
        _crashNoteEnds = Time.UnscaledTime + CrashNoteSeconds;
    }

    private void EndCrashNote()
    {
        if (!IsShowingCrashNote) return;
        _crashNoteEnds = -1f;
        if (text != null) text.Text = "";
        if (title != null) title.Text = "";
        if (hint != null)
        {
            hint.Enabled = true;
            hint.Show([]);
        }
    }

    protected override void LateUpdate()
    {
        if (text == null) return;
        float alpha;
        if (IsShowingCrashNote)
        {
            if (Time.UnscaledTime >= _crashNoteEnds)
            {
                EndCrashNote();
                alpha = 0f;
            }
            else
            {
                alpha = MathF.Min(1f, (_crashNoteEnds - Time.UnscaledTime) * 2f);
            }
        }
        else
        {
            alpha = hintSprite?.Color.A ?? 1f;
        }
        text.Color = text.Color with { A = alpha };
        if (title != null) title.Color = title.Color with { A = alpha };
        if (!ReferenceEquals(_plateFor, text.Text))
        {
            _plateFor = text.Text;
            FitLines();
        }
        if (plate != null) plate.Color = plate.Color with { A = alpha * plateAlpha };
    }

    /// <summary>Stacks the title over the text, the pair centred where the label is, and sizes the plate to both.</summary>
    private void FitLines()
    {
        var size = WorldTextSize(text!);
        var titleSize = title != null ? WorldTextSize(title) : Vector2.Zero;
        float height = size.Y;
        if (titleSize.X > 0f)
        {
            height = titleSize.Y + lineGap + size.Y;
            title!.Transform.LocalPosition = new Vector3(0f, height * 0.5f - titleSize.Y * 0.5f, 0f);
        }
        text!.Transform.LocalPosition = new Vector3(0f, titleSize.X > 0f ? size.Y * 0.5f - height * 0.5f : 0f, 0f);
        if (plate == null) return;
        var both = new Vector2(MathF.Max(size.X, titleSize.X), height);
        plate.Size = both.X > 0f ? both + platePadding * 2f : Vector2.Zero;
    }

    /// <summary>
    /// Text in the world is drawn with its font size as the height of a line, not of the em the UI's measure counts
    /// in: its width is that much narrower.
    /// </summary>
    private static Vector2 WorldTextSize(TextRenderer line)
    {
        var size = UiTextMetrics.Measure(line.Text, line.FontSize, null);
        return new Vector2(size.X / WorldLineHeightInEms, size.X > 0f ? line.FontSize : 0f);
    }
}
