using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Lanelight.Engine;

/// <summary>
/// Turns the physics engine's touching trigger contacts into enter and exit hooks. After each step it reads which
/// collider pairs touch (at least one of them a trigger) and compares with the step before; the hooks are
/// delivered afterwards, outside the engine, because handlers may destroy or move objects. A collider made of
/// several pieces (segments, convex parts) still enters and exits once.
/// </summary>
internal sealed class TriggerContacts
{
    private struct Pair
    {
        public Collider2D A;
        public Collider2D B;
        public int SeenInStep;
        public bool EnterDelivered;
    }

    private readonly struct PendingHook(long key, Collider2D a, Collider2D b, bool enter, bool enterDelivered)
    {
        public readonly long Key = key;
        public readonly Collider2D A = a;
        public readonly Collider2D B = b;
        public readonly bool Enter = enter;
        public readonly bool EnterDelivered = enterDelivered;
    }

    // Room for as many touching pairs as the physics world keeps contacts ready for, so a crowd late in a run does not grow them.
    private readonly Dictionary<long, Pair> _pairs = new(Physics2D.PrimedContacts);
    private readonly List<PendingHook> _pending = new(Physics2D.PrimedContacts);
    private int _step;

    /// <summary>Pairs currently touching; for tests and diagnostics.</summary>
    public int TouchingPairCount => _pairs.Count;

    public void Collect(ContactListHead contacts, Physics2D physics)
    {
        _step++;
        for (Contact c = contacts.Next; c != contacts; c = c.Next)
        {
            if (!c.IsTouching) continue;
            if (c.FixtureA.Tag is not Collider2D a || c.FixtureB.Tag is not Collider2D b || a == b) continue;
            if (!a.IsTrigger && !b.IsTrigger) continue;
            if (!physics.GetLayerCollision(a.GameObject.Layer, b.GameObject.Layer)) continue;
            if (a.Id > b.Id) (a, b) = (b, a);
            long key = ((long)a.Id << 32) | (uint)b.Id;
            ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool existed);
            if (!existed)
            {
                pair.A = a;
                pair.B = b;
            }
            // A pair whose enter could not be delivered (one side was switched off meanwhile) tries again.
            if (!pair.EnterDelivered && pair.SeenInStep != _step) _pending.Add(new PendingHook(key, a, b, true, false));
            pair.SeenInStep = _step;
        }

        foreach (var (key, pair) in _pairs)
        {
            if (pair.SeenInStep == _step) continue;
            _pending.Add(new PendingHook(key, pair.A, pair.B, false, pair.EnterDelivered));
            _pairs.Remove(key);
        }
    }

    public void Dispatch()
    {
        // Hooks only queue in Collect, so the list does not grow while it is delivered.
        for (int i = 0; i < _pending.Count; i++)
        {
            var hook = _pending[i];
            if (hook.Enter)
            {
                if (hook.A.Owner == null || hook.B.Owner == null) continue;
                ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, hook.Key);
                if (!Unsafe.IsNullRef(ref pair)) pair.EnterDelivered = true;
                Deliver(hook.A.GameObject, hook.B, true);
                Deliver(hook.B.GameObject, hook.A, true);
            }
            else if (hook.EnterDelivered)
            {
                Deliver(hook.A.GameObject, hook.B, false);
                Deliver(hook.B.GameObject, hook.A, false);
            }
        }
        _pending.Clear();
    }

    /// <summary>Every live component of the object hears of the other collider.</summary>
    private static void Deliver(GameObject target, Collider2D other, bool enter)
    {
        var components = target.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsLive) continue;
            try
            {
                if (enter) c.OnTriggerEnter2D(other);
                else c.OnTriggerExit2D(other);
            }
            catch (Exception e)
            {
                string hook = enter ? nameof(Component.OnTriggerEnter2D) : nameof(Component.OnTriggerExit2D);
                Log.Error($"{e.GetType().Name} in {c.GetType().Name}.{hook} on '{target.Name}': {e.Message}\n{e.StackTrace}");
            }
        }
    }
}
