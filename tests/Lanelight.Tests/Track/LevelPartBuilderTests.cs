/*
 * Checks what the level-part builder makes of map files: objects, circuits, links, colliders and
 * hint zones, and what it logs when a circuit is faulty. Tests of the well-formed part open it by
 * way of the scene manager through OpenTrackPart, relying on the builder that TrackTestWorld
 * installed in the world; the fixture with bad circuits is built directly. Expected positions come
 * from the map's pixels, at 32 to a unit and with y turned upward. The last test writes a build
 * list to a temporary folder and takes a part through background reading, building and activation.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Track;
using static Lanelight.Tests.Track.TrackTestWorld;

namespace Lanelight.Tests.Track;

public class LevelPartBuilderTests
{
    /// <summary>
    /// Goes through OpenScene, not BuildFixture, so the builder installed in the world has to do
    /// the work. The level must be a root, since its own position is then also its world position.
    /// </summary>
    private static GameObject OpenTrackPart(TrackTestWorld t)
    {
        var scene = t.World.SceneManager.OpenScene(FixturePath("part_track.tmj"));
        Assert.NotNull(scene);
        var level = t.World.Find("Level");
        Assert.NotNull(level);
        Assert.Null(level.Transform.Parent);
        return level;
    }

    /// <summary>
    /// Looks among the level's children by name; a missing object or circuit ends the test with a
    /// null reference.
    /// </summary>
    private static Circuit CircuitNamed(GameObject level, string name) =>
        level.Transform.Find(name)!.GameObject.GetComponent<Circuit>()!;

    [Fact]
    public void The_level_layer_becomes_the_Level_object_with_its_objects_in_file_order()
    {
        using var t = new TrackTestWorld();
        var level = OpenTrackPart(t);

        var children = level.Transform.Children;
        Assert.Equal(["Start", "Turn", "Hint", "GlassCircuitA", "Marker"], children.Select(c => c.GameObject.Name));
        Assert.Equal(["Circuit", "InversionCircuit", "TutorialHint", "GlassCircuit", "Beacon"], children.Select(c => c.GameObject.Tag));
        int circuitsLayer = Layers.NameToLayer("Circuits");
        Assert.Equal(CircuitLayers.Circuits, circuitsLayer);
        foreach (var name in new[] { "Start", "Turn", "GlassCircuitA" })
            Assert.Equal(circuitsLayer, level.Transform.Find(name)!.GameObject.Layer);
        // Plain objects stay plain: no circuit, not on the circuits layer.
        var marker = level.Transform.Find("Marker")!.GameObject;
        Assert.Null(marker.GetComponent<Circuit>());
        Assert.NotEqual(circuitsLayer, marker.Layer);
        // Other layers are kept as their own roots.
        Assert.NotNull(t.World.Find("Backdrop")?.Transform.Find("Moon"));
    }

    [Fact]
    public void Circuit_points_positions_and_widths_are_in_world_units()
    {
        using var t = new TrackTestWorld();
        var level = OpenTrackPart(t);
        var start = CircuitNamed(level, "Start");

        // Layer offset (32, 32) px and object at (32, 64) px, 32 px per unit, y up.
        Near(new Vector3(1, -1, 0), level.Transform.Position);
        // Offset and object add up to (64, 96) px, so (2, 3) units, with y negated.
        Near(new Vector3(2, -3, 0), start.Transform.Position);
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(4, 1, 0)], start.lRenderer!.Positions.ToArray());
        Assert.Equal(start.lRenderer.Positions.ToArray(), start.path.localPoints);
        // Local (4, 1) added to the circuit's (2, -3).
        Near(new Vector3(6, -2, 0), start.path.GetWorldPoint(2));
        Assert.Equal(0.4f, start.lRenderer.StartWidth);
        Assert.Equal(CircuitLook.DefaultLineWidth, CircuitNamed(level, "Turn").lRenderer!.StartWidth);
        Assert.Equal([new Vector2(0, 0), new Vector2(2, 0), new Vector2(4, 1)], start.edgeCollider2D!.Points);

        // The collider is real: a ray from below meets the first segment at the circuit's world height.
        var hit = t.World.Physics.Raycast(new Vector2(3, -4), Vector2.UnitY, 2f, CircuitLayers.Mask);
        Assert.Same(start.edgeCollider2D, hit.Collider);
        Near(new Vector2(3, -3), hit.Point);

        // Joints are the first two children, dots near the two ends.
        Assert.Equal(CircuitFactory.StartJointName, start.Transform.GetChild(0).GameObject.Name);
        Assert.Equal(CircuitFactory.EndJointName, start.Transform.GetChild(1).GameObject.Name);
        // The line's ends lie at (2, -3) and (6, -2) in the world; each dot must sit less than
        // half a unit from its end.
        Assert.True(Vector2.Distance(new Vector2(2, -3), XY(start.Transform.GetChild(0).Position)) < 0.5f);
        Assert.True(Vector2.Distance(new Vector2(6, -2), XY(start.Transform.GetChild(1).Position)) < 0.5f);
    }

    [Fact]
    public void Route_fields_flags_and_switch_points_are_read_and_links_resolved_to_the_built_circuits()
    {
        using var t = new TrackTestWorld();
        var level = OpenTrackPart(t);
        var start = CircuitNamed(level, "Start");
        var turn = CircuitNamed(level, "Turn");

        // The links point at the built components themselves, in both directions, and the ends of
        // the chain stay null.
        Assert.Same(turn, start.nextCircuit);
        Assert.Null(start.prevCircuit);
        Assert.Same(start, turn.prevCircuit);
        Assert.Null(turn.nextCircuit);
        Assert.True(start.isMainPath);
        Assert.True(start.EditorData!.isLevelPartStart);
        Assert.False(start.EditorData.isLevelPartEnd);
        Assert.True(turn.EditorData!.isLevelPartEnd);
        Assert.True(turn.EditorData.isReverseDirection);
        Assert.True(turn.isInversionCircuit); // its kind came from the "class" field
        Assert.Same(start, LevelContainers.findFirstCircuit(level));
        Assert.Same(turn, LevelContainers.findLastCircuit(level));

        // Stored relative to the circuit, read back in the world.
        Assert.Equal(new Vector2(3, 0.5f), start.switchStartPoint);
        // (2, -3) plus the stored (3, 0.5).
        Near(new Vector2(5, -2.5f), start.SwitchStartPoint);
        Near(new Vector2(5.5f, -2), start.SwitchEndPoint);
    }

    [Fact]
    public void A_glass_circuit_gets_a_band_of_half_its_line_width()
    {
        using var t = new TrackTestWorld();
        var level = OpenTrackPart(t);
        var glass = CircuitNamed(level, "GlassCircuitA");

        Assert.NotNull(glass.polygonCollider2D);
        // The outline goes up the side at x -0.25 and back down at x 0.25 around a line from (0,
        // 0) to (0, 2).
        Assert.Equal([new(-0.25f, 0), new(-0.25f, 2), new(0.25f, 2), new(0.25f, 0)], glass.polygonCollider2D.Points);
        // The edge collider exists but is empty, which leaves the band as the circuit's only
        // shape.
        Assert.Equal(0, glass.edgeCollider2D!.PointCount);
    }

    /// <summary>Counts what enters its object's trigger.</summary>
    private sealed class EnterCounter : Component
    {
        public int Enters;
        protected internal override void OnTriggerEnter2D(Collider2D other) => Enters++;
    }

    [Fact]
    public void A_tutorial_hint_is_a_static_trigger_of_its_rectangle_that_an_avatar_walks_into()
    {
        using var t = new TrackTestWorld();
        var level = OpenTrackPart(t);
        var hint = level.Transform.Find("Hint")!.GameObject;
        var zone = hint.GetComponent<TutorialHintZone>()!;
        var box = hint.GetComponent<BoxCollider2D>()!;

        Assert.False(zone.isTutorialFinished);
        Assert.True(zone.isDoubleTap);
        Assert.True(zone.isLeft);
        Assert.True(box.IsTrigger);
        Assert.Null(box.AttachedRigidbody);
        Assert.Equal(new Vector2(2, 1), box.Size);
        // The rectangle spans x 4..6 and y -5..-4 in the world: its centre is (5, -4.5).
        Near(new Vector2(5, -4.5f), box.Bounds.Center);
        var counter = hint.AddComponent<EnterCounter>();

        var avatar = new GameObject("avatar", t.World);
        avatar.Transform.Position = new Vector3(0, -4.5f, 0);
        var body = avatar.AddComponent<Rigidbody2D>();
        // Without gravity or sleep the body stays at height -4.5 and remains awake, so moving its
        // transform is all that brings it to the zone.
        body.GravityScale = 0;
        body.SleepingAllowed = false;
        var circle = avatar.AddComponent<CircleCollider2D>();
        circle.Radius = 0.25f;
        circle.IsTrigger = true;
        // Frames spent far from the zone show that the counter does not start on its own.
        t.Host.RunFrames(5);
        Assert.Equal(0, counter.Enters);

        // Steps of 0.1 reach at most x 6, and the loop stops at the first entry.
        for (int i = 0; i < 60 && counter.Enters == 0; i++)
        {
            avatar.Transform.Position += new Vector3(0.1f, 0, 0);
            t.Host.Step();
        }
        Assert.Equal(1, counter.Enters);
        // The zone's left edge is at x 4 and the circle's radius is 0.25, so contact begins near x
        // 3.75; the range leaves room for the step size and a few frames of delay.
        Assert.InRange(avatar.Transform.Position.X, 3.6f, 4.2f);
    }

    [Fact]
    public void Circuits_that_cannot_be_followed_or_linked_are_built_and_logged_with_the_file_and_the_object()
    {
        using var t = new TrackTestWorld();
        var level = t.BuildFixture("part_bad_circuits.tmj");
        const string file = "part_bad_circuits.tmj";

        var snake = CircuitNamed(level, "Snake");
        // All 501 points are kept: the circuit is reported with a warning but not cut short.
        Assert.Equal(501, snake.lRenderer!.PositionCount);
        Assert.Equal(501, snake.path.NumPoints);
        Assert.Contains(t.LogCapture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(file) && e.Message.Contains("'Snake'") && e.Message.Contains("500"));

        var dangling = CircuitNamed(level, "Dangling");
        Assert.Null(dangling.nextCircuit);
        Assert.Null(dangling.prevCircuit);
        // A link to 99 finds no circuit, so the field stays null and the warning names the object,
        // the field and the number.
        Assert.Contains(t.LogCapture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(file) && e.Message.Contains("'Dangling'") && e.Message.Contains("nextCircuit") && e.Message.Contains("99"));
        Assert.Contains(t.LogCapture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(file) && e.Message.Contains("'Dangling'") && e.Message.Contains("prevCircuit"));

        // The rest of the part runs on: the circuits start and the frames go by without errors.
        t.Host.RunFrames(3);
        Assert.Equal(0, t.LogCapture.Count(LogLevel.Error));
        Assert.Equal(2, dangling.edgeCollider2D!.PointCount);
    }

    [Fact]
    public void A_part_with_a_one_point_circuit_is_left_out_of_the_build_by_name_and_the_other_parts_still_load()
    {
        using var t = new TrackTestWorld();
        var folder = Directory.CreateTempSubdirectory("lanelight-track-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "levels"));
            // The faulty part comes first in the list, so the good one is listed only if the
            // failure does not stop the reading.
            File.Copy(FixturePath("part_single_point.tmj"), Path.Combine(folder, "levels", "part01.tmj"));
            File.Copy(FixturePath("part_track.tmj"), Path.Combine(folder, "levels", "part02.tmj"));
            File.WriteAllText(Path.Combine(folder, "scenes.json"), """{"scenes": ["levels/part01.tmj", "levels/part02.tmj"]}""");
            var scenes = t.World.SceneManager;

            scenes.LoadBuildList(Path.Combine(folder, "scenes.json"));

            Assert.Equal(["part02"], scenes.SceneNames);
            Assert.Contains(t.LogCapture.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("part01.tmj") && e.Message.Contains("object 1") && e.Message.Contains("fewer than 2"));
            var load = scenes.LoadSceneAsync("part02");
            // The read runs in the background in real time, while WaitAndActivate counts frames;
            // without this wait its 600 frames could run out before the file is read.
            Assert.True(((IAsyncResult)load.ReadTask!).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(30)), "the background read never ended");
            Assert.True(StreamedPart.WaitAndActivate(t.Host, load), "the part never finished loading");
            Assert.NotNull(LevelContainers.findFirstCircuit(t.World.Find("Level")));
        }
        finally
        {
            // Runs after a failed assertion too, so the folder does not stay behind.
            Directory.Delete(folder, true);
        }
    }
}
