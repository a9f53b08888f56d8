/*
 * Checks that a world's frames can be reproduced, by counting frames and comparing exact lists.
 * Marked components log their update order into a shared static list; a gated map read shows that
 * a scene arrives on the frame asked for; and a recorder and a playback, both plugged into the
 * world, show which input reaches game code. Frame numbers are the common measure, so an added or
 * removed Step shifts the expected values.
 */
using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Tests.Engine;

/// <summary>What makes the frames of a world repeatable: update order, the frame a scene arrives in, recorded input.</summary>
public class RepeatableFrameTests
{
    /// <summary>
    /// Static so that the component classes below can all append to it; clear it before the step to
    /// be measured, as earlier steps write here too.
    /// </summary>
    private static readonly List<string> Calls = [];

    [UpdatesFirst(1)] private sealed class Second : Component { protected internal override void Update() => Calls.Add("second"); }
    [UpdatesFirst(0)] private sealed class First : Component { protected internal override void Update() => Calls.Add("first"); }
    private sealed class Plain : Component { protected internal override void Update() => Calls.Add("plain"); }

    [Fact]
    public void Updates_marked_to_run_first_keep_their_order_however_often_they_were_switched_off_and_on()
    {
        var host = new TestHost();
        // Created in the reverse of the expected order, so creation order alone cannot give the
        // right result.
        var plain = new GameObject("plain").AddComponent<Plain>();
        var second = new GameObject("second").AddComponent<Second>();
        var first = new GameObject("first").AddComponent<First>();
        host.Step();
        foreach (var c in new Component[] { first, second, first })
        {
            c.Enabled = false;
            // A frame passes while the component is off, so the world really runs without it
            // before it returns. Plain, below, is switched off and on with no frame between.
            host.Step();
            c.Enabled = true;
        }
        plain.Enabled = false;
        plain.Enabled = true;
        Calls.Clear();

        host.Step();

        // The exact list also shows that switching back on did not register a component twice.
        Assert.Equal(["first", "second", "plain"], Calls);
    }

    [Fact]
    public void A_scene_that_must_arrive_on_the_next_frame_waits_there_for_a_slow_read_and_never_comes_sooner()
    {
        using var content = new SceneTestContent();
        content.Write("levels/part01.tmj", SceneTestContent.SamplePart);
        content.WriteList("levels/part01.tmj");
        var host = new TestHost();
        var scenes = host.World.SceneManager;
        scenes.LoadBuildList(content.SceneList);
        scenes.BuildsOnTheNextFrame = true;
        var reader = new GatedReader();
        var gate = reader.Gate("part01");
        // Must be in place before the load is asked for, or the read would not go through the
        // gate.
        scenes.ReadMap = reader.Read;
        host.Step();
        var load = scenes.LoadSceneAsync("part01");
        // The read ends a while into the next frame's wait, on another thread.
        _ = Task.Run(async () =>
        {
            // The gate has to open from another thread, because the Step below blocks this one
            // until the read ends. If Step did not wait, the load would still be unfinished at the
            // first assertion.
            await Task.Delay(150);
            gate.Set();
        });

        int asked = host.World.Time.FrameCount;
        host.Step();

        Assert.True(load.IsDone);
        Assert.Equal(asked + 1, host.World.Time.FrameCount);
        Assert.NotNull(scenes.GetSceneByName("part01"));
    }

    private sealed class Tape : IInputRecorder
    {
        public readonly List<InputTapeEntry> Entries = [];
        public readonly List<(int Frame, float Seconds)> Frames = [];
        public void Record(in InputTapeEntry entry) => Entries.Add(entry);
        public void FrameStepped(int frame, float unscaledDeltaTime) => Frames.Add((frame, unscaledDeltaTime));
    }

    private sealed class Player(IReadOnlyList<InputTapeEntry> entries, float frameTime) : IInputPlayback
    {
        public float BeginFrame(World world, int frame, float hostDeltaTime)
        {
            // Entries are matched by frame number alone, so the list needs no order. The returned
            // time replaces the host's delta, which is ignored.
            foreach (var e in entries)
                if (e.Frame == frame) e.ApplyTo(world);
            return frameTime;
        }
    }

    private sealed class KeysSeen : Component
    {
        public readonly List<string> Seen = [];
        protected internal override void Update()
        {
            // Key.B is not watched, so the tap recorded in frame 2 leaves no trace in Seen.
            foreach (var key in new[] { Key.R, Key.Space, Key.Left })
                if (World.Input.GetKeyDown(key)) Seen.Add($"{Time.FrameCount}:{key}");
        }
    }

    [Fact]
    public void The_host_input_is_taken_down_as_changes_and_while_a_recording_plays_the_host_is_not_heard()
    {
        var host = new TestHost();
        var world = host.World;
        var tape = new Tape();
        var seen = new GameObject("seen").AddComponent<KeysSeen>();
        world.InputRecorder = tape;
        world.Input.SetKey(Key.Left, true);
        host.Step();
        world.Input.SetKey(Key.Left, true); // no change: nothing to take down
        world.Input.TapKey(Key.B);
        host.QueuePointer(0, PointerPhase.Down, new Vector2(10, 20));
        host.Step();
        world.InputRecorder = null;

        // The pointer entry's time is copied from the tape itself, so it is not checked; the other
        // values are.
        Assert.Equal(
            [new InputTapeEntry(1, InputTapeOp.KeyHeld, (int)Key.Left), new InputTapeEntry(2, InputTapeOp.KeyTapped, (int)Key.B),
             new InputTapeEntry(2, InputTapeOp.PointerDown, 0, 10, 20, tape.Entries[2].Time)],
            tape.Entries);
        Assert.Equal([(1, host.FrameTime), (2, host.FrameTime)], tape.Frames);

        int start = world.Time.FrameCount;
        world.InputPlayback = new Player([new InputTapeEntry(start + 2, InputTapeOp.KeyTapped, (int)Key.R)], 0.05f);
        Assert.False(world.Input.GetKey(Key.Left)); // what the player held is let go
        world.Input.TapKey(Key.Space);
        host.Step();
        Assert.Equal(0.05f, world.Time.UnscaledDeltaTime);
        host.Step();
        world.InputPlayback = null;
        world.Input.TapKey(Key.Space);
        host.Step();

        // Here start is 2: R plays in frame 4 and Space is heard in frame 5, once playback has
        // ended. The Space tapped during playback would have shown as "3:Space".
        Assert.Equal(["1:Left", $"{start + 2}:R", $"{start + 3}:Space"], seen.Seen);
    }
}
