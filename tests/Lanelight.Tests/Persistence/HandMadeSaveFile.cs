using System.Text;
using Lanelight.Game.Persistence;

namespace Lanelight.Tests.Persistence;

/// <summary>Save-file streams assembled record by record from the documented layout, independent of the game's writer.</summary>
internal static class HandMadeSaveFile
{
    public static readonly string[] MemberNames = ["version", "coins", "gems", "boosts", "shields", "isTutorialCompleted"];

    public static byte[] Build(string libraryName, GameDataValues values, string className = "GlobalGameData")
    {
        var bytes = new List<byte>();
        Header(bytes);

        bytes.Add(0x0C);          // binary library
        Int(bytes, 2);
        Text(bytes, libraryName);

        bytes.Add(0x05);          // class with members and types
        Int(bytes, 1);
        Text(bytes, className);
        Int(bytes, MemberNames.Length);
        foreach (var name in MemberNames) Text(bytes, name);
        bytes.AddRange([0, 0, 0, 0, 0, 0]);
        bytes.AddRange([8, 8, 8, 8, 8, 1]);
        Int(bytes, 2);
        Int(bytes, values.Version);
        Int(bytes, values.Coins);
        Int(bytes, values.Gems);
        Int(bytes, values.Boosts);
        Int(bytes, values.Shields);
        bytes.Add(values.IsTutorialCompleted ? (byte)1 : (byte)0);

        bytes.Add(0x0B);          // message end
        return bytes.ToArray();
    }

    /// <summary>A valid stream whose root is a string instead of a class.</summary>
    public static byte[] StringRoot(string text)
    {
        var bytes = new List<byte>();
        Header(bytes);
        bytes.Add(0x06);          // binary object string
        Int(bytes, 1);
        Text(bytes, text);
        bytes.Add(0x0B);
        return bytes.ToArray();
    }

    /// <summary>A stream whose root is an int array declaring far more elements than the file holds.</summary>
    public static byte[] OversizedIntArrayRoot()
    {
        var bytes = new List<byte>();
        Header(bytes);
        bytes.Add(0x0F);          // array of a single primitive type
        Int(bytes, 1);
        Int(bytes, 0x7FFFFFF0);
        bytes.Add(0x08);
        for (int i = 0; i < 4; i++) Int(bytes, i);
        bytes.Add(0x0B);
        return bytes.ToArray();
    }

    private static void Header(List<byte> bytes)
    {
        bytes.Add(0x00);
        Int(bytes, 1);
        Int(bytes, -1);
        Int(bytes, 1);
        Int(bytes, 0);
    }

    private static void Int(List<byte> bytes, int value)
    {
        bytes.Add((byte)value);
        bytes.Add((byte)(value >> 8));
        bytes.Add((byte)(value >> 16));
        bytes.Add((byte)(value >> 24));
    }

    private static void Text(List<byte> bytes, string text)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        uint length = (uint)utf8.Length;
        while (length >= 0x80)
        {
            bytes.Add((byte)(length | 0x80));
            length >>= 7;
        }
        bytes.Add((byte)length);
        bytes.AddRange(utf8);
    }
}
