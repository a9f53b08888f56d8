using System.Text.Json;
using Lanelight.Engine;
using Lanelight.Game.Level;
using Lanelight.Game.Player;
using Lanelight.Game.Track;
using Xunit.Abstractions;

namespace Lanelight.Tests.Content;

/// <summary>
/// Every shipped game and demo part, plain and mirrored, between two other parts: the autopilot takes the avatar
/// from the last circuit of the part before, across the part along its stored route, onto the part after, and
/// never reaches the end of a circuit. Game parts are also driven at the boost's top speed, as the autopilot
/// drives them during a boost.
/// </summary>
public class AutopilotRouteTests(ITestOutputHelper output)
{
    public enum Pace { Demo, Boost }

    /// <summary>Frames of the next part driven after the landing, so a landing at the end of its circuit shows.</summary>
    private const int FramesAfterLanding = 30;

    private static readonly (List<string> Game, List<string> Demo) Build = ReadBuild();

    public static TheoryData<string, bool, Pace> Cases()
    {
        var cases = new TheoryData<string, bool, Pace>();
        foreach (var scene in Build.Game)
            foreach (bool mirrored in new[] { false, true })
            {
                cases.Add(scene, mirrored, Pace.Demo);
                cases.Add(scene, mirrored, Pace.Boost);
            }
        foreach (var scene in Build.Demo)
            foreach (bool mirrored in new[] { false, true })
                cases.Add(scene, mirrored, Pace.Demo);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_autopilot_drives_across_the_part_from_the_part_before_onto_the_part_after_without_a_hit(
        string scene, bool mirrored, Pace pace)
    {
        bool isDemo = Build.Demo.Contains(scene);
        var kind = isDemo ? Build.Demo : Build.Game;
        int at = kind.IndexOf(scene);
        string before = kind[(at + kind.Count - 1) % kind.Count];
        string after = kind[(at + 1) % kind.Count];

        using var track = new AutopilotTrack(isDemo);
        var previous = track.Append(before, mirrored: false);
        var part = track.Append(scene, mirrored);
        // The part after is mirrored when this one is not and plain when it is: across the two cases the way out
        // lands one unit to the right and one unit to the left.
        var next = track.Append(after, !mirrored);

        float speed = pace == Pace.Boost ? PlayerSpeedController.BoostSpeed : track.Settings.playerInitSpeed;
        var start = track.Loader.findLastCircuit(previous)!;
        track.StartAutopilot(start, speed);

        // Twice the length of every line on the way is far more than the route can take.
        float length = AutopilotTrack.Length(start);
        foreach (var circuit in part.GetComponentsInChildren<Circuit>()) length += AutopilotTrack.Length(circuit);
        int maxFrames = (int)(2f * length / (speed / 60f)) + 120;

        string what = $"{scene} {(mirrored ? "mirrored" : "plain")} at {speed} units/s";
        bool arrived = track.DriveUntil(() => track.IsOn(next), maxFrames);
        Assert.True(track.Hits.Count == 0, $"{what}: {string.Join("; ", track.Hits)}; route {track.Route}; errors: {track.ErrorLines()}");
        Assert.True(arrived, $"{what}: still on {track.Where()} after {maxFrames} frames; route {track.Route}; errors: {track.ErrorLines()}");

        output.WriteLine($"{what}: {track.Route}");
        Assert.True(track.BackwardSteps.Count == 0, $"{what}: {string.Join("; ", track.BackwardSteps)}; route {track.Route}");
        track.RunFrames(FramesAfterLanding);
        Assert.True(track.Hits.Count == 0, $"{what}, after the landing: {string.Join("; ", track.Hits)}; route {track.Route}");
        Assert.True(track.IsOn(next), $"{what}: left the part after at once, now on {track.Where()}; route {track.Route}");
        Assert.True(track.ErrorLines().Length == 0, $"{what}: errors: {track.ErrorLines()}");
    }

    public static TheoryData<string, bool> GameParts()
    {
        var cases = new TheoryData<string, bool>();
        foreach (var scene in Build.Game)
        {
            cases.Add(scene, false);
            cases.Add(scene, true);
        }
        return cases;
    }

    /// <summary>
    /// A boost pressed after a route circuit's switch point: the autopilot takes the route from where the avatar is,
    /// by a sideways switch onto the next circuit, and no frame takes the avatar back along the track (before, the
    /// end of the line put it at the first point of the next circuit, up to 30 units back).
    /// </summary>
    [Theory]
    [MemberData(nameof(GameParts))]
    public void A_boost_pressed_past_a_switch_point_goes_on_from_where_the_avatar_is_and_never_back(string scene, bool mirrored)
    {
        int at = Build.Game.IndexOf(scene);
        string before = Build.Game[(at + Build.Game.Count - 1) % Build.Game.Count];
        string after = Build.Game[(at + 1) % Build.Game.Count];
        using var track = new AutopilotTrack(isDemo: false) { StopAtHit = false };
        track.Append(before, mirrored: false);
        var part = track.Append(scene, mirrored);
        var next = track.Append(after, !mirrored);

        var route = part.GetComponentsInChildren<Circuit>().Where(c => c.isMainPath && c.nextCircuit != null).ToList();
        Assert.NotEmpty(route);
        int starts = 0;
        foreach (var circuit in route)
            foreach (float share in new[] { 0.1f, 0.5f })
            {
                // A point past the switch point, on the way from it to the line's end.
                if (!AutopilotTrack.TryPointPastSwitch(circuit, share, out var start)) continue;
                starts++;
                track.ClearRecords();
                track.StartAutopilotAt(circuit, start, PlayerSpeedController.BoostSpeed);
                string what = $"{scene} {(mirrored ? "mirrored" : "plain")}, boost on {circuit.GameObject.Name} at {share:P0} past its switch point";
                bool arrived = track.DriveUntil(() => track.IsOn(next), 60 * 30);
                Assert.True(track.BackwardSteps.Count == 0, $"{what}: {string.Join("; ", track.BackwardSteps)}; route {track.Route}");
                Assert.True(arrived, $"{what}: still on {track.Where()}; route {track.Route}; hits {string.Join("; ", track.Hits)}");
                output.WriteLine($"{what}: {track.Route}; {track.Hits.Count} ends of line reached");
            }
        Assert.True(starts > 0, $"{scene}: no route circuit runs on past its switch point");
    }

    /// <summary>The game parts and the demo parts of the build's scene list, in list order, classified as the loader does.</summary>
    private static (List<string> Game, List<string> Demo) ReadBuild()
    {
        var game = new List<string>();
        var demo = new List<string>();
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Platform.ContentPath, "scenes.json")));
        foreach (var entry in doc.RootElement.GetProperty("scenes").EnumerateArray())
        {
            string name = Path.GetFileNameWithoutExtension(entry.GetString()!);
            string lower = name.ToLowerInvariant();
            if (lower.StartsWith(DynamicLevelLoader.TUTORIAL_PART_PREFIX, StringComparison.Ordinal)) continue;
            if (lower.StartsWith(DynamicLevelLoader.LEVEL_PART_PREFIX, StringComparison.Ordinal)) game.Add(name);
            else if (lower.StartsWith(DynamicLevelLoader.DEMO_PART_PREFIX, StringComparison.Ordinal)) demo.Add(name);
        }
        return (game, demo);
    }
}
