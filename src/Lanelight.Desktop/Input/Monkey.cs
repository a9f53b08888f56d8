using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Desktop.Input;

/// <summary>
/// A monkey at the controls, for shaking out faults no script thinks of: a few times a second of real time it taps
/// one of the keys bound to the world's actions now (a rebound key, not the default it replaced), clicks somewhere
/// on the screen or clicks one of the buttons the player can see and press. The same seed plays the same way. The host applies it before each frame, as it does a key script; a
/// click goes down in one frame and up in the next, with the mouse's pointer.
/// </summary>
public sealed class Monkey
{
    /// <summary>Real seconds between two actions: a person pressing and clicking at a lively pace.</summary>
    public const float ShortestPause = 0.15f;
    public const float LongestPause = 0.7f;

    private const int MousePointerId = 0;

    // Out of a hundred actions.
    private const int KeyShare = 60;
    private const int RandomClickShare = 20;

    private readonly Random _random;
    private readonly List<UiButton> _buttons = [];
    private readonly List<UiButton> _pressable = [];
    private readonly List<Key> _keys = [];
    private InputBindings? _keysOf;
    private int _keysVersion = -1;
    private float _nextActionAt = float.NaN;
    private bool _pointerDown;
    private Vector2 _pointerAt;

    public Monkey(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    public int Seed { get; }

    public int KeysTapped { get; private set; }
    public int RandomClicks { get; private set; }
    public int ButtonClicks { get; private set; }

    /// <summary>Queues this frame's input: the release of last frame's click, and an action when one is due.</summary>
    public void Apply(World world)
    {
        var input = world.Input;
        float now = world.Time.UnscaledTime;
        // Pointer events carry the real time of the frame they arrive in: about one frame from now.
        float eventTime = now + world.Time.UnscaledDeltaTime;

        if (_pointerDown)
        {
            input.AddPointerEvent(new PointerEvent(MousePointerId, PointerPhase.Up, _pointerAt, eventTime));
            _pointerDown = false;
            return;
        }
        if (float.IsNaN(_nextActionAt)) _nextActionAt = now + Pause();
        if (now < _nextActionAt) return;
        _nextActionAt = now + Pause();

        int roll = _random.Next(100);
        var keys = BoundKeys(world.Bindings);
        if (roll < KeyShare && keys.Count > 0)
        {
            input.TapKey(keys[_random.Next(keys.Count)]);
            KeysTapped++;
        }
        else if (roll < KeyShare + RandomClickShare || !TryPickButton(world, out Vector2 buttonCentre))
        {
            var screen = input.ScreenSize;
            Click(input, new Vector2(_random.NextSingle() * screen.X, _random.NextSingle() * screen.Y), eventTime);
            RandomClicks++;
        }
        else
        {
            Click(input, buttonCentre, eventTime);
            ButtonClicks++;
        }
    }

    /// <summary>Every key bound to an action, each once, in the order of the actions; gathered again when the bindings change.</summary>
    public IReadOnlyList<Key> BoundKeys(InputBindings bindings)
    {
        if (ReferenceEquals(bindings, _keysOf) && bindings.Version == _keysVersion) return _keys;
        _keysOf = bindings;
        _keysVersion = bindings.Version;
        _keys.Clear();
        for (int a = 0; a < bindings.Actions.Count; a++)
        {
            var bound = bindings.KeysOf(a);
            for (int i = 0; i < bound.Count; i++)
                if (!_keys.Contains(bound[i])) _keys.Add(bound[i]);
        }
        return _keys;
    }

    private float Pause() => ShortestPause + _random.NextSingle() * (LongestPause - ShortestPause);

    private void Click(InputState input, Vector2 at, float time)
    {
        input.AddPointerEvent(new PointerEvent(MousePointerId, PointerPhase.Move, at, time));
        input.AddPointerEvent(new PointerEvent(MousePointerId, PointerPhase.Down, at, time));
        _pointerDown = true;
        _pointerAt = at;
    }

    /// <summary>The centre of a random button that a press there would reach; false when none can be pressed.</summary>
    private bool TryPickButton(World world, out Vector2 centre)
    {
        centre = default;
        var ui = world.Ui;
        _buttons.Clear();
        _pressable.Clear();
        var canvases = ui.RootCanvasesInDrawOrder();
        for (int i = 0; i < canvases.Count; i++) canvases[i].GameObject.GetComponentsInChildren(_buttons);
        var screen = world.Input.ScreenSize;
        for (int i = 0; i < _buttons.Count; i++)
        {
            var button = _buttons[i];
            if (!button.IsActiveAndEnabled || !button.IsInteractable() || UiGroup.EffectiveAlpha(button.GameObject) <= 0f) continue;
            var rect = button.GameObject.GetComponent<UiRect>();
            if (rect == null) continue;
            var at = rect.ScreenRect.Center;
            if (at.X < 0f || at.Y < 0f || at.X > screen.X || at.Y > screen.Y) continue;
            if (IsUnder(ui.Raycast(at), button.GameObject)) _pressable.Add(button);
        }
        _buttons.Clear();
        if (_pressable.Count == 0) return false;
        var picked = _pressable[_random.Next(_pressable.Count)];
        _pressable.Clear();
        centre = picked.GameObject.GetComponent<UiRect>()!.ScreenRect.Center;
        return true;
    }

    private static bool IsUnder(UiGraphic? hit, GameObject button)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (t.GameObject == button) return true;
        return false;
    }
}
