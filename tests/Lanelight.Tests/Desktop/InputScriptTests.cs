/*
 * Covers input scripts, texts such as 1.5:Right,3:Left that press keys or play mouse gestures at
 * set times. The first tests check parsing through TryParse and Parse. The others run a script
 * against a TestHost, calling Apply before Step in each frame so that the input is in place when
 * the components update. Times follow the game clock unless OnRealClock is set.
 */
using Lanelight.Engine;

namespace Lanelight.Tests.Desktop;

public class InputScriptTests
{
    /// <summary>
    /// The rows show that spaces and letter case do not matter, that plain Shift and ctrl mean the
    /// left keys, and that entries are sorted by time. Equal times keep the order written:
    /// 1:Escape,0.5:W,1:R gives W, Escape, R.
    /// </summary>
    public static TheoryData<string, (float Time, Key Key)[]> GoodScripts => new()
    {
        { "1.5:Right,3:Left,4:Shift", [(1.5f, Key.Right), (3f, Key.Left), (4f, Key.LeftShift)] },
        { " 0:a , 2 : D ", [(0f, Key.A), (2f, Key.D)] },
        { "3:Left,1:Right", [(1f, Key.Right), (3f, Key.Left)] },
        { "1:Escape,0.5:W,1:R", [(0.5f, Key.W), (1f, Key.Escape), (1f, Key.R)] },
        { "2:5,2.5:esc,1e1:Space", [(2f, Key.Alpha5), (2.5f, Key.Escape), (10f, Key.Space)] },
        { "0:RightShift,0:ctrl", [(0f, Key.RightShift), (0f, Key.LeftControl)] },
    };

    [Theory]
    [MemberData(nameof(GoodScripts))]
    public void Good_scripts_read_as_presses_in_time_order(string text, (float Time, Key Key)[] expected)
    {
        // The parser's error is passed as the assertion message, so a failing row shows why its
        // script was refused.
        Assert.True(InputScript.TryParse(text, out var script, out string error), error);
        Assert.Equal(expected, script!.Entries.Select(e => (e.Time, e.Key)).ToArray());
    }

    /// <summary>
    /// Entries count from 1 and an empty one still counts, so "1:Right," fails at entry 2. A
    /// decimal comma splits an entry: "1,5:Right" leaves "1" with no key. NaN and Infinity can be
    /// read as floats and None is a Key member, so each needs a refusal of its own.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("Right", "entry 1 (\"Right\"): expected TIME:KEY")]
    [InlineData("1:Right,,2:Left", "entry 2")]
    [InlineData("1:Right,", "entry 2")]
    [InlineData("soon:Right", "\"soon\" is not a time")]
    [InlineData("1,5:Right", "entry 1")]
    [InlineData("-1:Right", "0 or more")]
    [InlineData("NaN:Right", "finite")]
    [InlineData("Infinity:Left", "finite")]
    [InlineData("1:Right,2:Lft", "entry 2 (\"2:Lft\"): unknown key \"Lft\"")]
    [InlineData("1:None", "unknown key \"None\"")]
    [InlineData("1:", "unknown key \"\"")]
    [InlineData("1:12", "unknown key \"12\"")]
    public void Malformed_scripts_are_refused_with_the_entry_and_the_reason(string text, string expectedFragment)
    {
        Assert.False(InputScript.TryParse(text, out var script, out string error));
        Assert.Null(script);
        Assert.Contains(expectedFragment, error);
        // Parse must refuse the same texts as TryParse, with the same message.
        var thrown = Assert.Throws<FormatException>(() => InputScript.Parse(text));
        Assert.Equal(error, thrown.Message);
    }

    /// <summary>Writes down every watched key that went down, with the frame it went down in.</summary>
    private sealed class KeyDownRecorder : Component
    {
        /// <summary>
        /// A key missing from this list goes unrecorded. Keys that change in the same frame are
        /// noted in this order, not in the script's.
        /// </summary>
        public static readonly Key[] Watched = [Key.Right, Key.Left, Key.LeftShift, Key.D, Key.R];
        public readonly List<string> Presses = [];
        public readonly List<string> Releases = [];

        protected internal override void Update()
        {
            foreach (var key in Watched)
            {
                if (World.Input.GetKeyDown(key)) Presses.Add($"{Time.FrameCount}:{key}");
                if (World.Input.GetKeyUp(key)) Releases.Add($"{Time.FrameCount}:{key}");
            }
        }
    }

    [Fact]
    public void Each_press_lands_once_in_the_first_frame_that_starts_at_or_after_its_time()
    {
        // Frames of a quarter second start at game times 0, 0.25, 0.5, 0.75, 1 (exact in binary).
        var host = new TestHost(0.25f);
        var recorder = new GameObject("recorder").AddComponent<KeyDownRecorder>();
        // Frame 1 starts at 0 and frame 3 at 0.5. The presses at 0.6 fall between two frame
        // starts, so both wait for frame 4 at 0.75, and the one at 1 lands in frame 5.
        var script = InputScript.Parse("0:Right,0.5:Left,0.6:Shift,0.6:D,1:R");

        for (int frame = 0; frame < 8; frame++)
        {
            // Apply compares the due times with the clock as the frame starts, so it has to come
            // before Step moves the clock on.
            script.Apply(host.World);
            host.Step();
        }

        Assert.Equal(["1:Right", "3:Left", "4:LeftShift", "4:D", "5:R"], recorder.Presses);
        // Down for one frame only: up again in the next.
        Assert.Equal(["2:Right", "4:Left", "5:LeftShift", "5:D", "6:R"], recorder.Releases);
        Assert.True(script.IsFinished);
    }

    [Fact]
    public void Presses_wait_while_the_game_clock_is_stopped()
    {
        var host = new TestHost(0.25f);
        var recorder = new GameObject("recorder").AddComponent<KeyDownRecorder>();
        var script = InputScript.Parse("0.5:Left");

        void Frame()
        {
            script.Apply(host.World);
            host.Step();
        }

        Frame(); // starts at 0
        Frame(); // starts at 0.25; the clock reaches 0.5
        // The clock now stands at 0.5. A press due at exactly that time still lands, because the
        // time has been reached.
        host.World.Time.TimeScale = 0f;
        Frame(); // starts at 0.5: the press is due
        Assert.Equal(["3:Left"], recorder.Presses);

        // Due at 0.75 while the clock stays at 0.5, so the five frames below, 4 to 8, must not
        // press it.
        var late = InputScript.Parse("0.75:Right");
        for (int i = 0; i < 5; i++)
        {
            late.Apply(host.World);
            host.Step();
        }
        Assert.False(late.IsFinished);
        host.World.Time.TimeScale = 1f;
        // Frame 9 still starts at 0.5, so nothing is due yet. Its step moves the clock to 0.75 and
        // the press lands in frame 10.
        late.Apply(host.World);
        host.Step(); // the clock moves again: 0.5 -> 0.75
        late.Apply(host.World);
        host.Step();
        Assert.Equal(["3:Left", "10:Right"], recorder.Presses);
    }

    [Fact]
    public void On_the_real_clock_presses_go_on_while_the_game_clock_is_stopped()
    {
        var host = new TestHost(0.25f);
        var recorder = new GameObject("recorder").AddComponent<KeyDownRecorder>();
        var script = InputScript.Parse("0.5:Left,1:R");
        // Real time still grows by 0.25 a frame, so the presses land in frames 3 and 5, just as
        // they would with the game clock running.
        script.OnRealClock = true;
        host.World.Time.TimeScale = 0f;

        for (int frame = 0; frame < 6; frame++)
        {
            script.Apply(host.World);
            host.Step();
        }

        Assert.Equal(["3:Left", "5:R"], recorder.Presses);
        // Shows that the game clock stood still throughout, so the presses cannot have come from
        // it.
        Assert.Equal(0f, host.World.Time.Time);
    }

    [Fact]
    public void Drags_and_a_double_click_reach_the_gesture_recognizers_as_the_mouse()
    {
        var host = new TestHost();
        var swipe = new SwipeRecognizer();
        var doubleTap = new TapRecognizer { RequiredTaps = 2 };
        var heard = new List<string>();
        // StateUpdated can report other states too, so only the end of a gesture is written down,
        // once for each.
        swipe.StateUpdated += g => { if (g.State == GestureState.Ended) heard.Add(((SwipeRecognizer)g).EndDirection.ToString()); };
        doubleTap.StateUpdated += g => { if (g.State == GestureState.Ended) heard.Add("double tap at " + g.StartPosition); };
        host.World.Gestures.Add(swipe);
        // Both recognizers see the same mouse and write to one list, so a drag taken for a tap, or
        // a click for a swipe, would show up as an extra entry.
        host.World.Gestures.Add(doubleTap);
        var script = InputScript.Parse("0.1:DragRight,0.5:dragleft,0.9:DragUp,1.3:DoubleClick");

        for (int frame = 0; frame < 120; frame++)
        {
            script.Apply(host.World);
            host.Step();
        }

        Assert.Equal(["Right", "Left", "Up", "double tap at " + host.ScreenCenter], heard);
        // Gesture entries carry no key, so code that reads the entries must expect Key.None.
        Assert.All(script.Entries, e => Assert.Equal(Key.None, e.Key));
    }
}
