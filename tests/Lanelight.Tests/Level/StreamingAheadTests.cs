/*
 * Plays the game for thousands of frames and checks after each one what the avatar stands on and
 * what the camera can see. A part counts as finished once its root object is in the ready set,
 * filled first from the containers already placed and then by the part-ready event. Another root
 * with circuits is taken as still being built, while scenes being unloaded are checked separately.
 * ViewOf and BoundsOf give rectangles in the track plane for Overlaps to compare, and counters
 * kept along the way prove that building and unloading were really observed.
 */
using System.Numerics;
using Lanelight.Benchmarks;
using Lanelight.Engine;
using Lanelight.Game;
using Lanelight.Game.Core;
using Lanelight.Game.Level;
using Lanelight.Game.Persistence;
using Lanelight.Game.Player;
using Lanelight.Game.Track;
using Lanelight.Tests.RunFlow;

namespace Lanelight.Tests.Level;

/// <summary>
/// A part is built over many frames (a share of its objects a frame, then one child switched on a frame, then its
/// collectables a few a frame): the streamer asks for it a whole part ahead, so it must be finished before the
/// avatar gets there and before any of it comes into view. The oldest part is unloaded a share of its objects a
/// frame: none of it may be in view while it goes. Played by the autopilot at the boost's top speed.
/// </summary>
public sealed class StreamingAheadTests
{
    private static string ShippedPart(string name) => Path.Combine(Platform.ContentPath, "levels", name + ".tmj");

    public static TheoryData<string, int> Tracks => new()
    {
        { "large", 2 * 60 * 60 },
        { "part03", 60 * 60 },
        { "shipped", 2 * 60 * 60 },
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void At_top_speed_the_avatar_never_reaches_and_the_camera_never_sees_a_part_being_built_or_unloaded(string track, int frames)
    {
        string? largePart = track == "large" ? LargePart.WriteToTemp() : null;
        try
        {
            // "large" plays the part written to the temporary file and "part03" a shipped part's
            // own file; "shipped" gives null, which names no level file and so leads to the second
            // wait below.
            string? level = largePart ?? (track == "shipped" ? null : ShippedPart(track));
            using var game = new RunFlowGame(seed: 11, options: new StartupOptions { Autopilot = true, LevelFile = level });
            game.RunUntilTrackReady();
            GlobalGameData.CompleteTutorial();
            if (level == null) game.RunUntilTrackReady(); // the tutorial's track first, then a run of shipped parts

            var ready = new HashSet<GameObject>();
            // These parts became ready before the listener below exists, so without this the
            // avatar's first circuit would count as unfinished.
            foreach (var name in new[] { LevelContainers.CURRENT_LEVEL_NAME, LevelContainers.NEXT_LEVEL_NAME })
                if (game.World.Find(name) is { } placed) ready.Add(placed);
            // The container is looked up at once, while the finished part is still the next one;
            // later it becomes the current part.
            game.Events.StartListening(GameEvent.NEXT_LEVEL_PART_READY, () => ready.Add(game.Loader.GetNextLevelContainer()!));

            var speed = game.Manager.playerSpeedController!;
            var player = game.Manager.playerController!.PlayerInstance;
            // The controller takes a change, not a target, so the difference is passed to land on
            // the boost speed.
            speed.applyPlayerSpeedDelta(EventArg.FromFloat(PlayerSpeedController.BoostSpeed - speed.Speed));

            int framesWithAPartOnItsWay = 0;
            int framesWithAPartGoing = 0;
            int partsAtStart = ready.Count;
            var circuits = new List<Circuit>();
            for (int frame = 0; frame < frames; frame++)
            {
                game.Step();
                // A slower avatar would give the streamer more time and make the later checks too
                // easy to pass.
                Assert.True(speed.Speed >= PlayerSpeedController.BoostSpeed - 0.01f, $"the speed fell to {speed.Speed}");

                var on = player.GetCircuit();
                Assert.NotNull(on);
                // A part's circuits hang below its container, so a circuit's root is the very
                // object kept in the ready set.
                Assert.True(ready.Contains(on!.Transform.Root.GameObject),
                    $"frame {frame}: the avatar is on {on.Name} of a part still being built");

                var camera = Camera.Main(game.World)!;
                var view = ViewOf(camera);
                foreach (var scene in game.World.LoadedScenes)
                {
                    if (!game.World.SceneManager.IsUnloading(scene)) continue;
                    // Counted for each unloading scene, so two going in the same frame add two.
                    framesWithAPartGoing++;
                    foreach (var root in scene.RootObjects)
                    {
                        circuits.Clear();
                        root.GetComponentsInChildren(circuits);
                        foreach (var circuit in circuits)
                            Assert.False(Overlaps(view, BoundsOf(circuit)),
                                $"frame {frame}: {circuit.Name} of a part being unloaded is in view of the camera at {camera.Transform.Position}");
                    }
                }
                foreach (var scene in game.World.LoadedScenes)
                    foreach (var root in scene.RootObjects)
                    {
                        // Nothing is taken out of the ready set, so a finished part that is now
                        // being unloaded is skipped here and not mistaken for one being built.
                        if (root.IsDestroyed || ready.Contains(root) || root.Name is LevelContainers.INACTIVE_LEVEL_NAME) continue;
                        circuits.Clear();
                        // Inactive circuits are gathered too, so that a part counts as on its way
                        // before its first child is switched on; the view check below then looks
                        // only at the active ones.
                        root.GetComponentsInChildren(circuits, includeInactive: true);
                        if (circuits.Count == 0) continue;
                        framesWithAPartOnItsWay++;
                        foreach (var circuit in circuits)
                        {
                            if (!circuit.GameObject.ActiveInHierarchy) continue;
                            Assert.False(Overlaps(view, BoundsOf(circuit)),
                                $"frame {frame}: {circuit.Name} of a part still being built is in view of the camera at {camera.Transform.Position}");
                        }
                        // Goes on to the next scene after the first unfinished root, so a scene
                        // adds at most one to the counter in a frame.
                        break;
                    }
            }

            Assert.True(ready.Count - partsAtStart >= 3, $"only {ready.Count - partsAtStart} parts streamed");
            // Asks for more than ten observed frames for each streamed part on average: with 3
            // parts, at least 31.
            Assert.True(framesWithAPartOnItsWay > 10 * (ready.Count - partsAtStart), "parts were built too fast for the check to see them");
            Assert.True(framesWithAPartGoing > 0, "no part was seen being unloaded");
            Assert.DoesNotContain(game.Game.LogCapture.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            // The game is declared inside the try block, so it is disposed before the file is
            // deleted, also when an assertion fails.
            if (largePart != null) File.Delete(largePart);
        }
    }

    /// <summary>The track plane the camera sees, with room for the widest window and a shake.</summary>
    private static (Vector2 Min, Vector2 Max) ViewOf(Camera camera)
    {
        const float widestAspect = 21f / 9f;
        const float margin = 2f;
        // The margin is added before the aspect is applied, so it widens the sides more than the
        // top: a half height of 5 becomes 7, and the half width 7 * 21 / 9 = 16.3.
        float halfHeight = camera.VisibleHalfHeight + margin;
        var half = new Vector2(halfHeight * widestAspect, halfHeight);
        var centre = new Vector2(camera.Transform.Position.X, camera.Transform.Position.Y);
        return (centre - half, centre + half);
    }

    private static (Vector2 Min, Vector2 Max) BoundsOf(Circuit circuit)
    {
        var path = circuit.path;
        // The extremes are reversed so that the first point replaces both. A path without points
        // keeps the reversed box, which overlaps nothing.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < path.NumPoints; i++)
        {
            var p = path.GetWorldPoint(i);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return (min, max);
    }

    /// <summary>
    /// Boxes overlap when their ranges meet on both axes, and touching counts: 0 to 2 meets 2 to 5,
    /// but not 3 to 5.
    /// </summary>
    private static bool Overlaps((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y;
}
