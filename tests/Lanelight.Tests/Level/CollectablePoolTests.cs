using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Effects;
using Lanelight.Game.Level;
using Lanelight.Game.Player;
using Lanelight.Game.Track;
using Lanelight.Tests.Player;

namespace Lanelight.Tests.Level;

/// <summary>Collectables of unloaded parts are laid again: each must come back as a new copy of its template would be.</summary>
public sealed class CollectablePoolTests
{
    [Fact]
    public void A_collectable_picked_up_pulled_and_recoloured_comes_back_as_fresh_as_a_new_copy()
    {
        using var rig = new PlayerRig();
        if (!ServiceLocator.Current!.IsRegistered<PlayerController>()) ServiceLocator.Current.Register(rig.Controller);
        var pool = new CollectablePool(new GameObject("Track").Transform);
        var line = rig.AddStraight("line", CircuitTags.Circuit, 0f, 0f, 400f);
        var picked = pool.Take(CollectableTemplates.CoinTemplate, new Vector3(3f, 0f, -0.003f), line.Transform);
        var magnet = pool.Take(CollectableTemplates.MagnetTemplate, new Vector3(5f, 0f, -0.003f), line.Transform);
        var pulled = pool.Take(CollectableTemplates.CoinTemplate, new Vector3(60f, 2.5f, -0.003f), line.Transform);
        rig.Host.Step();
        rig.StartRun(line);
        rig.Host.RunSeconds(1f);
        // The magnet picked up is on: the coin beside the way is being pulled when its part is unloaded.
        rig.Magnet.MagnetState.AddCollectableInRadius(pulled.InstanceId, pulled.GetComponent<Rigidbody2D>()!);
        rig.Host.RunFrames(3);
        ThemeApplier.changeGemsColor(line, new Color(0.9f, 0.1f, 0.1f));

        Assert.False(picked.GetComponent<CircleCollider2D>()!.Enabled);
        Assert.False(magnet.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.Equal(RigidbodyType2D.Kinematic, pulled.GetComponent<Rigidbody2D>()!.BodyType);
        Assert.True(pulled.GetComponent<Rigidbody2D>()!.Velocity.Length() > 0f);

        foreach (var go in new[] { picked, magnet, pulled }) Assert.True(pool.TryKeep(go));
        Assert.False(rig.Magnet.MagnetState.IsCollectableInRadius(pulled.InstanceId));
        Assert.Equal(2, pool.KeptCount(CollectableTemplates.CoinTemplate));

        // Laid again ahead of the avatar, beside fresh copies made at the same places.
        float x = rig.Follower.Transform.Position.X;
        var reused = new List<GameObject>();
        var fresh = new List<GameObject>();
        foreach (var (template, at) in new[]
                 {
                     (CollectableTemplates.CoinTemplate, new Vector3(x + 20f, 0f, -0.003f)),
                     (CollectableTemplates.CoinTemplate, new Vector3(x + 22f, 0f, -0.003f)),
                     (CollectableTemplates.MagnetTemplate, new Vector3(x + 24f, 5f, -0.003f)),
                 })
        {
            reused.Add(pool.Take(template, at, line.Transform));
            fresh.Add(Templates.Instantiate(template, at + new Vector3(0f, 10f, 0f), Quaternion.Identity, line.Transform));
        }
        Assert.Equal(new[] { pulled, picked, magnet }.ToHashSet(), reused.ToHashSet());
        rig.Host.Step();
        for (int i = 0; i < reused.Count; i++)
        {
            Assert.Same(line.Transform, reused[i].Transform.Parent);
            FreshState.AssertSame(fresh[i], reused[i], new Vector3(0f, 10f, 0f));
        }

        // And they play as new ones: the coins on the way are picked up again, nothing pulls them before.
        int coinsBefore = rig.Count(GameEvent.COIN_COLLECTED);
        rig.Host.RunFrames(1);
        Assert.Equal(x + 20f, reused[0].Transform.Position.X, 4);
        Assert.True(rig.Host.RunUntil(() => rig.Follower.Transform.Position.X > x + 23f, 600));
        Assert.Equal(coinsBefore + 2, rig.Count(GameEvent.COIN_COLLECTED));
    }

    [Fact]
    public void A_long_run_lays_the_collectables_of_unloaded_parts_again_instead_of_making_new_ones()
    {
        using var rig = new StreamingRig(seed: 6);
        var seen = new HashSet<GameObject>();
        int laid = 0;
        for (int i = 0; i < 14; i++)
        {
            var part = rig.AddPart();
            foreach (var tag in new[] { Tag.COIN, Tag.GEM, Tag.MAGNET })
            {
                var found = new List<GameObject>();
                rig.World.FindWithTag(tag, found);
                foreach (var go in found)
                {
                    if (!go.Transform.IsChildOf(part.Transform)) continue;
                    laid++;
                    seen.Add(go);
                }
            }
        }

        Assert.True(laid > 40, $"only {laid} collectables laid");
        // Four parts are loaded at most: the objects of about five parts serve the whole run.
        Assert.True(seen.Count < laid * 2 / 3, $"{seen.Count} different objects for {laid} collectables laid");
        Assert.DoesNotContain(rig.LogCapture.Entries, e => e.Level == LogLevel.Error);
    }
}
