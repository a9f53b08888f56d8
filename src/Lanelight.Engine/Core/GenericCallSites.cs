using System.Reflection;
using System.Reflection.Emit;

namespace Lanelight.Engine;

/// <summary>
/// The generic methods a method calls with every type argument given (<c>Array.Resize</c> of an array of vertices,
/// say), read from its code. No compiled assembly carries such an instantiation over the game's own value types,
/// so each one would otherwise be compiled at its first call.
/// </summary>
internal static class GenericCallSites
{
    private static readonly OpCode?[] OneByte = new OpCode?[0x100];
    private static readonly OpCode?[] TwoByte = new OpCode?[0x100];

    static GenericCallSites()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is not OpCode op) continue;
            ushort value = (ushort)op.Value;
            if (op.Size == 1) OneByte[value] = op;
            else TwoByte[value & 0xFF] = op;
        }
    }

    /// <summary>
    /// Adds to <paramref name="into"/> the closed generic methods <paramref name="method"/> calls or takes the address
    /// of, and to <paramref name="types"/> the closed generic types whose members it calls (a list of a value type
    /// made, a collection expression's read-only wrapper).
    /// </summary>
    public static void CollectFrom(MethodBase method, HashSet<MethodInfo> into, HashSet<Type>? types = null)
    {
        byte[]? il;
        try
        {
            il = method.GetMethodBody()?.GetILAsByteArray();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or BadImageFormatException)
        {
            return;
        }
        if (il == null) return;
        var typeArguments = method.DeclaringType is { IsGenericType: true } owner ? owner.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int at = 0;
        while (at < il.Length)
        {
            OpCode? code = il[at] == 0xFE && at + 1 < il.Length ? TwoByte[il[at + 1]] : OneByte[il[at]];
            if (code is not OpCode op) return; // not code this reader knows: leave the rest
            at += op.Size;
            if (op.OperandType == OperandType.InlineMethod && at + 4 <= il.Length)
            {
                int token = BitConverter.ToInt32(il, at);
                var resolved = Resolve(method.Module, token, typeArguments, methodArguments);
                if (resolved is MethodInfo { IsGenericMethod: true, ContainsGenericParameters: false } called)
                    into.Add(called);
                if (types != null && resolved?.DeclaringType is { IsGenericType: true, ContainsGenericParameters: false } declaring)
                    types.Add(declaring);
            }
            at += OperandSize(op, il, at);
        }
    }

    private static MethodBase? Resolve(Module module, int token, Type[]? typeArguments, Type[]? methodArguments)
    {
        try
        {
            return module.ResolveMethod(token, typeArguments, methodArguments);
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or MissingMethodException or TypeLoadException or FileNotFoundException or FileLoadException)
        {
            return null;
        }
    }

    private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : il.Length,
        _ => 4,
    };
}
