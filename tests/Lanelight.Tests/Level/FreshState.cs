using System.Numerics;
using System.Reflection;
using Lanelight.Engine;
using Lanelight.Game.Level;
using Lanelight.Game.Player;

namespace Lanelight.Tests.Level;

/// <summary>Compares an object used again with a new one made the same way.</summary>
internal static class FreshState
{
    /// <summary>
    /// Every readable value of the two objects, of their components and of their children agrees: what a test of
    /// chosen fields would miss, a field the pool forgets to put back, shows here. The reused one lies
    /// <paramref name="offset"/> away from the fresh one.
    /// </summary>
    public static void AssertSame(GameObject fresh, GameObject reused, Vector3 offset)
    {
        Assert.Equal(fresh.Name, reused.Name);
        Assert.Equal(fresh.Tag, reused.Tag);
        Assert.Equal(fresh.Layer, reused.Layer);
        Assert.Equal(fresh.ActiveSelf, reused.ActiveSelf);
        Assert.Equal(fresh.ActiveInHierarchy, reused.ActiveInHierarchy);
        Assert.Equal(fresh.Transform.LocalRotation, reused.Transform.LocalRotation);
        Assert.Equal(fresh.Transform.LocalScale, reused.Transform.LocalScale);
        Assert.True(Vector3.Distance(fresh.Transform.Position, reused.Transform.Position + offset) < 1e-4f,
            $"{reused.Name} lies at {reused.Transform.Position}, the fresh one at {fresh.Transform.Position}");

        var freshComponents = fresh.Components.Where(c => c is not PooledCollectable).ToList();
        var reusedComponents = reused.Components.Where(c => c is not PooledCollectable).ToList();
        Assert.Equal(freshComponents.Select(c => c.GetType()), reusedComponents.Select(c => c.GetType()));
        for (int i = 0; i < freshComponents.Count; i++) AssertSameValues(freshComponents[i], reusedComponents[i], reused.Name);
        for (int i = 0; i < freshComponents.Count; i++)
        {
            if (freshComponents[i] is Renderer freshRenderer)
                Assert.Same(freshRenderer.Material, ((Renderer)reusedComponents[i]).Material);
            if (freshComponents[i] is LineRenderer freshLine)
                Assert.Equal(freshLine.Positions.ToArray(), ((LineRenderer)reusedComponents[i]).Positions.ToArray());
        }

        Assert.Equal(fresh.Transform.ChildCount, reused.Transform.ChildCount);
        for (int i = 0; i < fresh.Transform.ChildCount; i++)
        {
            var f = fresh.Transform.GetChild(i);
            var r = reused.Transform.GetChild(i);
            Assert.Equal(f.LocalPosition, r.LocalPosition);
            AssertSame(f.GameObject, r.GameObject, offset);
        }
    }

    /// <summary>
    /// Every public value-typed or text property and field of the two agrees, and every public field that refers to a
    /// scene object or component is set on both or on neither (what it refers to belongs to each one's own world).
    /// </summary>
    public static void AssertSameValues(object fresh, object reused, string what)
    {
        var type = fresh.GetType();
        Assert.Equal(type, reused.GetType());
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!property.CanRead || property.GetIndexParameters().Length > 0 || IsPlaceOrIdentity(property)) continue;
            if (!IsValue(property.PropertyType)) continue;
            Assert.True(Equals(property.GetValue(fresh), property.GetValue(reused)),
                $"{what}: {property.PropertyType.Name} {type.Name}.{property.Name} is " +
                $"{property.GetValue(reused)}, a new copy has {property.GetValue(fresh)}");
        }
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            object? f = field.GetValue(fresh), r = field.GetValue(reused);
            if (IsValue(field.FieldType))
                Assert.True(Equals(f, r), $"{what}: {field.FieldType.Name} {type.Name}.{field.Name} is {r}, a new copy has {f}");
            else if (f is Component or GameObject || r is Component or GameObject)
                Assert.True((f == null) == (r == null),
                    $"{what}: {type.Name}.{field.Name} is {r?.ToString() ?? "null"}, a new copy has {f?.ToString() ?? "null"}");
        }
    }

    private static bool IsValue(Type type) => !type.IsByRefLike && (type.IsValueType || type == typeof(string));

    /// <summary>Where it lies (compared above, with the offset), who it is, and the count of bursts played so far, which only grows.</summary>
    private static bool IsPlaceOrIdentity(PropertyInfo property) =>
        property.Name is "Position" or "Bounds" or "InstanceId" or nameof(ParticleEffect.PlayCount);
}
