/*
 * Checks the replay file format from both sides: a sample written and parsed again must be equal
 * in each compared value, and damaged input must be refused with a message that says what is
 * wrong. Sample builds the one good file that the tests start from, and other test classes use it
 * too, varying distance and end time. The refusal tests edit its JSON, pass raw text, or give
 * TryRead a path that holds no replay.
 */
using System.Text;
using System.Text.Json.Nodes;
using Lanelight.Engine;
using Lanelight.Game.Input;
using Lanelight.Game.Level;
using Lanelight.Game.Persistence;
using Lanelight.Game.Records;
using Lanelight.Game.Replays;

namespace Lanelight.Tests.Replays;

public class ReplayFileTests
{
    /// <summary>
    /// Fractions that don't round neatly, a negative seed and an empty power-up name make the round
    /// trip strict. The parts agree with each other: the frame times add up to 121 frames, and the
    /// last input falls on frame 121. Without an end time a fixed one is used, so two plain samples
    /// are alike.
    /// </summary>
    internal static ReplayFile Sample(float distance = 123.456f, DateTime? ended = null) => new()
    {
        GameVersion = ReplayFile.ThisGameVersion,
        Seed = -17,
        Random = new Game.Core.SubtractiveGenerator(-17).GetState(),
        Start = ReplayStart.Restart,
        Daily = "2026-12-25",
        Wallet = new GameDataValues(1, 300, 7, 2, 4, true),
        Collectables = new CollectableHistory(1.25f, 0.5f, ["Magnet", ""], 1, false),
        BoostEndedTime = 7.5f,
        ScreenWidth = 1280,
        ScreenHeight = 720,
        KeyBindings = new Dictionary<InputAction, IReadOnlyList<Key>> { [InputAction.Left] = [Key.Left, Key.A], [InputAction.Shield] = [Key.Space] },
        Clock = new ClockState(12.345678f, 13.5f, 1f, 1f / 60f, 1f / 60f, 0.0166f, 0.0071f, 12.34f),
        FrameTimes = [new FrameTimeRun(1f / 60f, 100), new FrameTimeRun(0.0171234f, 1), new FrameTimeRun(1f / 60f, 20)],
        Inputs =
        [
            new InputTapeEntry(3, InputTapeOp.KeyTapped, (int)Key.Right),
            new InputTapeEntry(10, InputTapeOp.PointerDown, 0, 640.5f, 300.25f, 14.0001f),
            new InputTapeEntry(11, InputTapeOp.PointerUp, 0, 650f, 301f, 14.0168f),
            new InputTapeEntry(50, InputTapeOp.PadButtonHeld, (int)GamepadControl.South),
            new InputTapeEntry(60, InputTapeOp.PadStick, 0, -0.75f, 0.1f),
            new InputTapeEntry(70, InputTapeOp.Focus, 0),
            new InputTapeEntry(121, InputTapeOp.ScreenSize, 0, 1600f, 900f),
        ],
        Checkpoints = [new ReplayCheckpoint(60, 9.5f, 1.25f, -3.75f), new ReplayCheckpoint(120, 19.875f, 2f, 6.5f)],
        Run = new RunRecord(ended ?? new DateTime(2026, 12, 25, 10, 11, 12, 345, DateTimeKind.Utc), 12, 3, distance, 2.016667f, 2, 1) { Daily = "2026-12-25" },
    };

    /// <summary>
    /// Equal bytes alone would not reveal a value that the writer leaves out, since it would be
    /// absent from both outputs; hence the values are compared as well. Key lists are compared
    /// action by action, by their content.
    /// </summary>
    private static void AssertSame(ReplayFile expected, ReplayFile actual)
    {
        Assert.Equal(expected.ToBytes(), actual.ToBytes());
        Assert.Equal(expected.Random, actual.Random);
        Assert.Equal(expected.Clock, actual.Clock);
        Assert.Equal(expected.Inputs, actual.Inputs);
        Assert.Equal(expected.FrameTimes, actual.FrameTimes);
        Assert.Equal(expected.Checkpoints, actual.Checkpoints);
        Assert.Equal(expected.Run, actual.Run);
        Assert.Equal(expected.Wallet, actual.Wallet);
        Assert.Equal(expected.Collectables, actual.Collectables);
        Assert.Equal(expected.BoostEndedTime, actual.BoostEndedTime);
        Assert.Equal(expected.KeyBindings.Keys, actual.KeyBindings.Keys);
        foreach (var (action, keys) in expected.KeyBindings) Assert.Equal(keys, actual.KeyBindings[action]);
    }

    [Fact]
    public void A_replay_written_and_read_back_is_the_same_to_the_bit()
    {
        var replay = Sample();

        Assert.True(ReplayFile.TryParse(replay.ToBytes(), out var read, out string problem), problem);

        AssertSame(replay, read!);
        // The count comes from the stretches of frame times: 100 + 1 + 20.
        Assert.Equal(121, read!.FrameCount);
    }

    /// <summary>A change to a good file, and words the refusal must carry.</summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "version=0.0.1-other", "version 0.0.1-other" },
        { "format=2", "layout 2" },
        { "drop:frameTimes", "'frameTimes' is missing" },
        { "frameTimes=[]", "'frameTimes' is empty" },
        { "random=[1,2,3]", "'random'" },
        { "start=sideways", "'start'" },
        { "daily=Christmas", "'daily'" },
        { "keyBindings={\"Left\":[\"NoSuchKey\"]}", "NoSuchKey" },
        { "keyBindings={\"NavigateUp\":[\"Up\"]}", "NavigateUp" },
        { "inputs=[{\"frame\":500,\"op\":\"KeyTapped\",\"key\":\"Left\"}]", "frame 500" },
        { "inputs=[{\"frame\":5,\"op\":\"Teleport\"}]", "Teleport" },
        { "wallet={\"version\":1}", "'coins' is missing" },
        { "collectables={\"runStartTime\":0,\"lastPowerUpTime\":0,\"lastPowerUps\":[\"\"],\"nextPowerUpSlot\":3,\"boosting\":false}", "nextPowerUpSlot" },
    };

    /// <summary>
    /// Each case changes one property of a good file, so the refusal can only come from that
    /// change. The words looked for name the property or the bad value, which keeps a refusal for
    /// some other reason from passing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_replay_or_one_of_another_version_is_refused_with_what_is_wrong(string change, string words)
    {
        var json = JsonNode.Parse(Sample().ToBytes())!.AsObject();
        // The name starts after the five characters of "drop:", so "drop:frameTimes" removes
        // frameTimes.
        if (change.StartsWith("drop:")) json.Remove(change[5..]);
        else
        {
            // Split at the first equals sign only; a later one would stay in the value.
            int eq = change.IndexOf('=');
            string name = change[..eq], value = change[(eq + 1)..];
            // Arrays, objects and whole numbers go in as JSON, the rest as a string: "format=2"
            // gives the number 2, while "start=sideways" gives the text "sideways".
            json[name] = value.StartsWith('[') || value.StartsWith('{') || int.TryParse(value, out _) ? JsonNode.Parse(value) : JsonValue.Create(value);
        }

        bool read = ReplayFile.TryParse(Encoding.UTF8.GetBytes(json.ToJsonString()), out var replay, out string problem);

        Assert.False(read);
        // A refusal hands out no half-read replay.
        Assert.Null(replay);
        Assert.Contains(words, problem);
    }

    /// <summary>
    /// Empty and cut-off text fail in the JSON parser. An array parses well and is refused only
    /// because the root has to be an object.
    /// </summary>
    [Theory]
    [InlineData("", "not JSON")]
    [InlineData("{\"format\":1", "not JSON")]
    [InlineData("[1,2]", "no JSON object")]
    public void Bytes_that_are_no_replay_are_refused(string text, string words)
    {
        Assert.False(ReplayFile.TryParse(Encoding.UTF8.GetBytes(text), out _, out string problem));
        Assert.Contains(words, problem);
    }

    /// <summary>
    /// Both paths must come back as false with a message, not as an exception. The folder is a
    /// fresh one, so none.replay.json can't exist in it.
    /// </summary>
    [Fact]
    public void A_folder_or_a_missing_file_in_place_of_a_replay_is_refused_by_name()
    {
        string folder = Directory.CreateTempSubdirectory("lanelight-replay-").FullName;
        try
        {
            Assert.False(ReplayFile.TryRead(folder, out _, out string asFolder));
            Assert.Contains(folder, asFolder);
            Assert.False(ReplayFile.TryRead(Path.Combine(folder, "none.replay.json"), out _, out string missing));
            Assert.Contains("no such file", missing);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
