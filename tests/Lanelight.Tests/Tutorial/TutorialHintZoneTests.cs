/*
 * Checks that tutorial trigger zones raise the right hint events, first on a zone built by hand
 * and then on the zones loaded from the tutorial part. The first test pushes a physics body
 * through a trigger collider and reads what the fixture recorded; the second installs the zone
 * builder, loads the level and compares the flags of each zone with those of its controller. Both
 * step the host of the HudFixture, which supplies the world and the list of raised events.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Track;
using Lanelight.Tests.Track;
using Lanelight.Game.UI.Tutorial;
using Lanelight.Tests.Hud;

namespace Lanelight.Tests.Tutorial;

public sealed class TutorialHintZoneTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees another's
    /// objects or recorded events.
    /// </summary>
    private readonly HudFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The rows fix the precedence of the flags: finished wins over the other two, double tap wins
    /// over left, and right is what remains when none is set.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, GameEvent.TUTORIAL_RIGHT)]
    [InlineData(false, false, true, GameEvent.TUTORIAL_LEFT)]
    [InlineData(false, true, true, GameEvent.TUTORIAL_DOUBLE_TAP)]
    [InlineData(true, true, false, GameEvent.TUTORIAL_FINISHED)]
    [InlineData(true, false, true, GameEvent.TUTORIAL_FINISHED)]
    public void A_body_entering_a_zone_raises_exactly_the_one_event_its_flags_choose(bool finished, bool doubleTap, bool left,
        GameEvent expected)
    {
        var zone = new GameObject("zone");
        zone.Transform.Position = new Vector3(3f, 0f, 0f);
        zone.AddComponent<BoxCollider2D>().IsTrigger = true;
        var hint = zone.AddComponent<TutorialHintController>();
        hint.isTutorialFinished = finished;
        hint.isDoubleTap = doubleTap;
        hint.isLeft = left;

        // A body moved by game code every frame, as the avatar is: dynamic, awake, no gravity.
        var body = new GameObject("walker");
        var rigidbody = body.AddComponent<Rigidbody2D>();
        rigidbody.GravityScale = 0f;
        rigidbody.SleepingAllowed = false;
        body.AddComponent<CircleCollider2D>().Radius = 0.25f;
        // Events raised before the walk are dropped, because the final assertion compares the
        // whole list.
        _f.Raised.Clear();
        // Sixty moves of 0.1 add up to 6 units, taking the body well past the zone's centre at x =
        // 3; a second raise while inside or on leaving would fail the test.
        for (int i = 0; i < 60; i++)
        {
            body.Transform.Position += new Vector3(0.1f, 0f, 0f);
            _f.Host.Step();
        }

        Assert.Equal([expected], _f.Raised.Select(r => r.Event));
    }

    [Fact]
    public void Loading_the_tutorial_part_fits_its_zones_in_the_order_right_left_double_tap_finished()
    {
        var folder = Directory.CreateTempSubdirectory("lanelight-tutorial-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "levels"));
            File.Copy(Path.Combine(Platform.ContentPath, "levels", "tutorialpart01.tmj"), Path.Combine(folder, "levels", "tutorialpart01.tmj"));
            File.WriteAllText(Path.Combine(folder, "scenes.json"), """{"scenes": ["levels/tutorialpart01.tmj"]}""");
            var scenes = _f.Host.World.SceneManager;
            // The builder has to be in place before the load starts, so that it can act on the
            // part's objects.
            TutorialZoneBuilder.Install(_f.Host.World);
            scenes.LoadBuildList(Path.Combine(folder, "scenes.json"));

            var load = scenes.LoadSceneAsync("tutorialpart01");
            Assert.True(StreamedPart.WaitAndActivate(_f.Host, load), "the tutorial part did not load");

            var level = _f.Find(LevelContainers.LEVEL_NAME);
            var hints = level.GetComponentsInChildren<TutorialHintController>();
            Assert.Equal(
                [GameEvent.TUTORIAL_RIGHT, GameEvent.TUTORIAL_LEFT, GameEvent.TUTORIAL_DOUBLE_TAP, GameEvent.TUTORIAL_FINISHED],
                hints.Select(h => h.HintEvent));
            foreach (var hint in hints)
            {
                var zone = hint.GetComponent<TutorialHintZone>()!;
                Assert.Equal((zone.isTutorialFinished, zone.isDoubleTap, zone.isLeft), (hint.isTutorialFinished, hint.isDoubleTap, hint.isLeft));
                // A zone fitted twice would carry two controllers and could announce its hint
                // twice.
                Assert.Single(hint.GameObject.Components.OfType<TutorialHintController>());
            }
            // Along the part: the zones come in this order as the avatar runs up it.
            var heights = hints.Select(h => h.Transform.Position.Y).ToList();
            // Sorting leaves the list unchanged only when the heights already ascend.
            Assert.Equal(heights.OrderBy(y => y), heights);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
