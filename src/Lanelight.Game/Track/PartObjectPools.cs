using System.Numerics;
using System.Runtime.CompilerServices;
using Lanelight.Engine;

namespace Lanelight.Game.Track;

/// <summary>What the pools of level parts' objects share: one pool a world, and an object to keep what they hold under.</summary>
internal static class PartObjectPools
{
    /// <summary>The world's pool in <paramref name="pools"/>, made and handed to its scene manager the first time it is asked for.</summary>
    public static T Of<T>(ConditionalWeakTable<World, T> pools, World world, Func<World, T> make) where T : class, ISceneObjectKeeper
    {
        if (pools.TryGetValue(world, out var pool)) return pool;
        pool = make(world);
        pools.Add(world, pool);
        world.SceneManager.AddObjectKeeper(pool);
        return pool;
    }

    /// <summary>Where kept objects wait, out of every part: <paramref name="root"/>, made (again, once gone) when needed.</summary>
    public static Transform Root(ref GameObject? root, World world, string name)
    {
        if (root == null || root.IsDestroyed)
        {
            root = new GameObject(name, world);
            root.DontDestroyOnLoad();
        }
        return root.Transform;
    }

    /// <summary>A kept object named, tagged and placed under <paramref name="parent"/> at its origin, as a new one is made.</summary>
    public static void PutBackAsNew(GameObject go, string name, string tag, Transform parent)
    {
        go.Name = name;
        go.Tag = tag;
        go.Layer = 0;
        var t = go.Transform;
        t.SetParent(parent, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }
}
