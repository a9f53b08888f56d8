/*
 * Checks which pickups the running avatar takes, which it leaves alone, and where the takings go
 * when a run ends. Most tests lay a straight circuit, place collectables by coordinates, step the
 * host once, start the run and let time pass. A taken pickup shows by its disabled collider and
 * renderer, while the event counts and the run progress show what it was worth. The last test
 * skips the track and raises the end of the run itself, to follow coins and gems into the wallet
 * and the saved file.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Level;
using Lanelight.Game.Player;
using Lanelight.Game.Track;

namespace Lanelight.Tests.Player;

/// <summary>Pickups through real trigger contacts of the avatar running along its circuit.</summary>
public sealed class CollectingTests
{
    [Fact]
    public void A_coin_a_gem_and_a_magnet_on_the_way_are_picked_up_and_hidden()
    {
        using var rig = new PlayerRig();
        var line = rig.AddStraight("line", CircuitTags.Circuit, 0f);
        var coin = rig.AddCollectable(CollectableTemplates.CoinTemplate, new Vector2(3, 0));
        var gem = rig.AddCollectable(CollectableTemplates.GemTemplate, new Vector2(5, 0));
        var magnet = rig.AddCollectable(CollectableTemplates.MagnetTemplate, new Vector2(7, 0));
        // Level with the gem but 5 units to the side, a control that must stay visible.
        var offTheWay = rig.AddCollectable(CollectableTemplates.CoinTemplate, new Vector2(5, 5));
        rig.Host.Step();
        rig.StartRun(line);

        // At the default speed of 5 the avatar covers about 10 units, which takes it past the
        // magnet at 7.
        rig.Host.RunSeconds(2f);

        Assert.Equal(1, rig.Avatar.GetRunProgress().Coins);
        Assert.Equal(1, rig.Avatar.GetRunProgress().Gems);
        Assert.Equal(1, rig.Count(GameEvent.COIN_COLLECTED));
        Assert.Equal(1, rig.Count(GameEvent.GEM_COLLECTED));
        Assert.Equal(1, rig.Count(GameEvent.ACTIVATE_MAGNET));
        Assert.Equal(10f, Assert.Single(rig.Of(GameEvent.SHOW_MAGNET_GUI)).Arg.Float);
        Assert.True(rig.Magnet.MagnetState.IsActive);
        // Pickups are hidden by disabling components, not destroyed, so they can still be
        // inspected here. The first child has a renderer of its own that must go dark too, and a
        // play count of 1 rules out a second pickup.
        foreach (var taken in new[] { coin, gem, magnet })
        {
            Assert.False(taken.GetComponent<CircleCollider2D>()!.Enabled);
            Assert.False(taken.GetComponent<SpriteRenderer>()!.Enabled);
            Assert.False(taken.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>()!.Enabled);
            Assert.Equal(1, taken.GetComponent<ParticleEffect>()!.PlayCount);
        }
        Assert.True(offTheWay.GetComponent<SpriteRenderer>()!.Enabled);
    }

    [Fact]
    public void Between_two_tracks_the_avatar_takes_nothing_of_the_next_track_built_under_it()
    {
        using var rig = new PlayerRig();
        var line = rig.AddStraight("line", CircuitTags.Circuit, 0f);
        rig.Host.Step();
        rig.StartRun(line);
        rig.Host.RunSeconds(0.5f);
        // The run is over and the next track is being built: the avatar stands still, following nothing.
        rig.Controller.stopFollowingCurrentLine();
        // Read after following has stopped, so the coin is laid exactly where the avatar now
        // stands and overlaps it from the start.
        var at = rig.Follower.Transform.Position;
        var underneath = rig.AddCollectable(CollectableTemplates.CoinTemplate, new Vector2(at.X, at.Y));

        rig.Host.RunSeconds(0.5f);

        Assert.True(underneath.GetComponent<CircleCollider2D>()!.Enabled);
        Assert.True(underneath.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.Equal(0, rig.Count(GameEvent.COIN_COLLECTED));
    }

    [Fact]
    public void Between_two_tracks_a_move_cannot_put_the_avatar_on_the_next_track_built_beside_it()
    {
        using var rig = new PlayerRig();
        var line = rig.AddStraight("line", CircuitTags.Circuit, 0f);
        rig.Host.Step();
        rig.StartRun(line);
        rig.Host.RunSeconds(0.5f);
        rig.Controller.stopFollowingCurrentLine();
        // The next track's circuit lies a lane away from where the avatar stands.
        var next = rig.AddStraight("next track", CircuitTags.Circuit, 1.2f);
        // The avatar's place before the key move; with no line followed, a lane change has to
        // leave it untouched even though a circuit lies in reach.
        var before = rig.Follower.Transform.Position;

        rig.Host.RunFrames(2);
        rig.Controller.tryMoving(PlayerController.LEFT);
        rig.Host.RunFrames(2);

        Assert.NotEqual(next, rig.Follower.circuit);
        Assert.Equal(before, rig.Follower.Transform.Position);
    }

    [Fact]
    public void A_magnet_touched_during_a_boost_is_only_hidden()
    {
        // The boost eases in quickly and lasts 3 seconds, so the 1.5 seconds run below end while
        // it is still on and the magnet at 12 is met during it.
        using var rig = new PlayerRig(PlayerRig.DefaultSettings with { boostEasingDur = 0.2f, boostDuration = 3f });
        var line = rig.AddStraight("line", CircuitTags.Circuit, 0f, 0f, 400f);
        var magnet = rig.AddCollectable(CollectableTemplates.MagnetTemplate, new Vector2(12, 0));
        rig.Host.Step();
        rig.StartRun(line);
        rig.Bus.TriggerEvent(GameEvent.BOOST);

        rig.Host.RunSeconds(1.5f);

        // Shows that the avatar really passed the magnet; otherwise the zero counts below would
        // prove nothing.
        Assert.True(rig.Follower.Transform.Position.X > 12f);
        Assert.False(magnet.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.Equal(0, rig.Count(GameEvent.ACTIVATE_MAGNET));
        Assert.Equal(0, rig.Count(GameEvent.SHOW_MAGNET_GUI));
    }

    /// <summary>
    /// The first two rows move 40 / 30 = 1.33 and 90 / 60 = 1.5 units a frame, more than the 1 unit
    /// between coins, so testing contacts at the stopping places alone would miss some.
    /// </summary>
    public static TheoryData<float, float> FastRuns => new()
    {
        // speed, frame time: the avatar travels further than a coin and itself between physics steps
        { 40f, 1f / 30f },
        { 90f, 1f / 60f },
        { 20f, 0.3f }, // a long frame: many physics steps before the follower moves 6 units at once
    };

    /// <summary>
    /// The coins stand at 10 to 49, and the run is followed until 60, so the whole row lies behind
    /// the avatar when it is counted.
    /// </summary>
    [Theory]
    [MemberData(nameof(FastRuns))]
    public void A_fast_avatar_collects_every_coin_of_a_row_it_runs_through(float speed, float frameTime)
    {
        using var rig = new PlayerRig(PlayerRig.DefaultSettings with { playerInitSpeed = speed }, frameTime);
        var line = rig.AddStraight("line", CircuitTags.Circuit, 0f, 0f, 1000f);
        var coins = new List<GameObject>();
        for (int i = 0; i < 40; i++) coins.Add(rig.AddCollectable(CollectableTemplates.CoinTemplate, new Vector2(10 + i, 0)));
        // Beside the row, out of reach of the avatar's circle: never swept.
        var beside = rig.AddCollectable(CollectableTemplates.CoinTemplate, new Vector2(20, 0.7f));
        rig.Host.Step();
        rig.StartRun(line);

        // The bound of 2000 frames turns an avatar that never gets there into a failure instead of
        // an endless loop.
        Assert.True(rig.Host.RunUntil(() => rig.Follower.Transform.Position.X > 60f, 2000));

        Assert.Equal(40, rig.Avatar.GetRunProgress().Coins);
        Assert.All(coins, c => Assert.False(c.GetComponent<SpriteRenderer>()!.Enabled));
        Assert.True(beside.GetComponent<SpriteRenderer>()!.Enabled);
    }

    [Fact]
    public void A_sideways_jump_is_not_swept()
    {
        // A slow run keeps forward travel small, so the lane change is the main movement past the
        // coin.
        using var rig = new PlayerRig(PlayerRig.DefaultSettings with { playerInitSpeed = 1f });
        var middle = rig.AddStraight("middle", CircuitTags.Circuit, 0f);
        rig.AddStraight("left", CircuitTags.Circuit, 1.2f);
        // Halfway between the lanes at 0 and 1.2 and just ahead of x = 5, so the straight path of
        // the jump passes it closely.
        var between = rig.AddCollectable(CollectableTemplates.CoinTemplate, new Vector2(5.05f, 0.6f));
        rig.Host.Step();
        rig.StartRun(middle);
        rig.HoldOn(middle, new Vector2(5f, 0f));
        rig.Follower.isPaused = false;

        rig.Host.PressKey(Key.Left);
        rig.Host.RunFrames(10);

        // Confirms that the jump reached the other lane, so the coin was left although the avatar
        // crossed over it.
        Assert.Equal(1.2f, rig.Follower.Transform.Position.Y, 4);
        Assert.True(between.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.Equal(0, rig.Avatar.GetRunProgress().Coins);
    }

    [Fact]
    public void The_end_of_a_run_hands_its_coins_and_gems_to_the_wallet_and_starts_an_empty_one()
    {
        using var rig = new PlayerRig();
        rig.Host.Step();
        for (int i = 0; i < 12; i++) rig.Controller.CollectCoin();
        for (int i = 0; i < 2; i++) rig.Controller.CollectGem();
        rig.Bus.TriggerEvent(GameEvent.TUTORIAL_DOUBLE_TAP);

        rig.Bus.TriggerEvent(GameEvent.GAME_ENDED);

        Assert.Equal(12, Lanelight.Game.Persistence.GlobalGameData.Coins);
        // A new wallet starts with 5 gems, and the 2 collected are added to them.
        Assert.Equal(5 + 2, Lanelight.Game.Persistence.GlobalGameData.Gems);
        Assert.Equal(0, rig.Controller.GetRunProgress().Coins);
        Assert.Equal(0, rig.Controller.GetRunProgress().Gems);
        Assert.False(rig.Controller.IsShieldUnlockedInTutorial);
        var ended = Assert.Single(rig.Analytics.Events, e => e.Name == "gameRunEnded").Parameters;
        Assert.Equal(12, ended["coinsCollected"]);
        Assert.Equal(2, ended["gemsCollected"]);
        // No run was started in this test, and the event then carries -1 as its playing time.
        Assert.Equal(-1f, ended["playingTime"]);
        // Saving goes on in the background, so loading before the pending saves are done could
        // read an older state or none.
        Assert.True(Lanelight.Game.Persistence.Storage.WaitForPendingSaves(TimeSpan.FromMinutes(1)));
        var saved = Lanelight.Game.Persistence.Storage.Load();
        Assert.Equal(12, saved!.ToValues().Coins);
    }
}
