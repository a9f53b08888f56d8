using System.Collections;
using System.Reflection;

namespace Lanelight.Engine;

/// <summary>
/// What the closed generic types of the game's code need at their first use besides their own compiled methods, done
/// ahead: the framework code behind a collection interface, their static fields, the default comparers of what they
/// hold. Each would otherwise be made in the frame that first needs it (a replay's checkpoints enumerated through
/// their read-only list when the first replay is watched, say).
/// </summary>
internal static class GenericTypeWarmUp
{
    private static readonly Type[] CollectionInterfaces =
    [
        typeof(IEnumerable<>), typeof(ICollection<>), typeof(IList<>), typeof(IReadOnlyCollection<>), typeof(IReadOnlyList<>),
    ];

    /// <summary>
    /// A collection seen through one of its interfaces is, in this game, a list or an array. For every interface of
    /// the collections over an item type, the list of that type and its enumerator are added, to be compiled whole.
    /// </summary>
    public static void AddListsBehindInterfaces(HashSet<Type> generics)
    {
        foreach (var item in ItemsSeenThroughInterfaces(generics))
        {
            generics.Add(typeof(List<>).MakeGenericType(item));
            generics.Add(typeof(List<>.Enumerator).MakeGenericType(item));
        }
    }

    /// <summary>
    /// The enumerators nested in them over the same items (a list's, a collection expression's), which the code
    /// reaches through an interface and never names.
    /// </summary>
    public static void AddNestedEnumerators(HashSet<Type> generics)
    {
        var nested = new List<Type>();
        foreach (var generic in generics)
        {
            if (!generic.IsConstructedGenericType) continue;
            var arguments = generic.GetGenericArguments();
            foreach (var inner in generic.GetGenericTypeDefinition().GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
            {
                // A nested type of a generic type takes its owner's type parameters first; one with more of its own is left alone.
                if (!inner.IsGenericTypeDefinition || inner.GetGenericArguments().Length != arguments.Length) continue;
                if (!typeof(IEnumerator).IsAssignableFrom(inner)) continue;
                try
                {
                    nested.Add(inner.MakeGenericType(arguments));
                }
                catch (ArgumentException)
                {
                    // Its constraints refuse these arguments: it is never made over them.
                }
            }
        }
        generics.UnionWith(nested);
    }

    /// <summary>
    /// An array seen through a collection interface runs framework code made for its item type at its first use: an
    /// array of one item is enumerated, indexed and counted that way here.
    /// </summary>
    public static void ExerciseArraysBehindInterfaces(HashSet<Type> generics)
    {
        foreach (var item in ItemsSeenThroughInterfaces(generics))
        {
            try
            {
                var getEnumerator = typeof(IEnumerable<>).MakeGenericType(item).GetMethod(nameof(IEnumerable.GetEnumerator))!;
                // An empty one hands out the shared empty enumerator, and an empty array of the type is shared too.
                getEnumerator.Invoke(Array.CreateInstance(item, 0), null);
                typeof(Array).GetMethod(nameof(Array.Empty))!.MakeGenericMethod(item).Invoke(null, null);
                var array = Array.CreateInstance(item, 1);
                var enumerator = (IEnumerator)getEnumerator.Invoke(array, null)!;
                enumerator.MoveNext();
                typeof(IEnumerator<>).MakeGenericType(item).GetProperty(nameof(IEnumerator.Current))!.GetValue(enumerator);
                ((IDisposable)enumerator).Dispose();
                typeof(IList<>).MakeGenericType(item).GetProperty("Item")!.GetValue(array, [0]);
                typeof(IReadOnlyList<>).MakeGenericType(item).GetProperty("Item")!.GetValue(array, [0]);
                typeof(ICollection<>).MakeGenericType(item).GetProperty(nameof(ICollection.Count))!.GetValue(array);
                typeof(IReadOnlyCollection<>).MakeGenericType(item).GetProperty(nameof(ICollection.Count))!.GetValue(array);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or TargetInvocationException or InvalidOperationException)
            {
            }
        }
    }

    /// <summary>Their static fields (a list's shared empty array, an enumerator's), made now rather than at first use.</summary>
    public static void RunStaticInitialisation(IEnumerable<Type> generics)
    {
        foreach (var generic in generics)
            if (!generic.IsInterface) FirstCallPreparation.RunStaticInitialisation(generic);
    }

    /// <summary>
    /// A list, set or dictionary of a type compares its items with the type's default comparer, which the framework
    /// makes at the first comparison: the first coin on a moving body collected, a minute into play, would make the
    /// comparer of colliders in that frame. Those of every type the generic types hold are made here.
    /// </summary>
    public static void MakeDefaultComparers(HashSet<Type> generics)
    {
        var held = new HashSet<Type>();
        foreach (var generic in generics)
            foreach (var argument in generic.GetGenericArguments())
                if (held.Add(argument)) MakeDefaultComparers(argument);
    }

    private static void MakeDefaultComparers(Type type)
    {
        if (!CanBeTypeArgument(type)) return;
        try
        {
            typeof(EqualityComparer<>).MakeGenericType(type).GetProperty(nameof(EqualityComparer<int>.Default))!.GetValue(null);
            bool comparable = typeof(IComparable).IsAssignableFrom(type) ||
                              typeof(IComparable<>).MakeGenericType(type).IsAssignableFrom(type);
            if (comparable) typeof(Comparer<>).MakeGenericType(type).GetProperty(nameof(Comparer<int>.Default))!.GetValue(null);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or TargetInvocationException)
        {
        }
    }

    private static HashSet<Type> ItemsSeenThroughInterfaces(HashSet<Type> generics)
    {
        var items = new HashSet<Type>();
        foreach (var generic in generics)
        {
            if (!generic.IsInterface || !generic.IsConstructedGenericType) continue;
            if (Array.IndexOf(CollectionInterfaces, generic.GetGenericTypeDefinition()) < 0) continue;
            var item = generic.GetGenericArguments()[0];
            if (CanBeTypeArgument(item)) items.Add(item);
        }
        return items;
    }

    private static bool CanBeTypeArgument(Type type) =>
        !type.IsByRefLike && !type.IsPointer && !type.IsByRef && !type.ContainsGenericParameters && type != typeof(void);
}
