using System.Text;
using Lanelight.Game.Persistence;

namespace Lanelight.Tests.Reliability;

/// <summary>
/// An independent reader of the save file's documented layout: header, library (any name), the GlobalGameData
/// class with its six members and values, message end; bytes after the message end are ignored. A file it
/// accepts must load with the values it read; what it refuses the game may still accept (another valid
/// encoding of the same record) or refuse.
/// </summary>
internal static class DocumentedSaveLayout
{
    private static readonly Encoding StrictUtf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);

    private static readonly string[] Members = ["version", "coins", "gems", "boosts", "shields", "isTutorialCompleted"];

    public static bool TryRead(byte[] file, out GameDataValues values)
    {
        values = default;
        var r = new Reader(file);
        try
        {
            if (r.Byte() != 0x00 || r.Int() != 1 || r.Int() != -1 || r.Int() != 1 || r.Int() != 0) return false;
            if (r.Byte() != 0x0C || r.Int() != 2) return false;
            r.Text();
            if (r.Byte() != 0x05 || r.Int() != 1 || r.Text() != "GlobalGameData" || r.Int() != Members.Length) return false;
            foreach (var member in Members)
                if (r.Text() != member) return false;
            for (int i = 0; i < Members.Length; i++)
                if (r.Byte() != 0x00) return false;
            for (int i = 0; i < Members.Length; i++)
                if (r.Byte() != (i < Members.Length - 1 ? 0x08 : 0x01)) return false;
            if (r.Int() != 2) return false;
            int version = r.Int(), coins = r.Int(), gems = r.Int(), boosts = r.Int(), shields = r.Int();
            byte tutorial = r.Byte();
            if (tutorial > 1 || r.Byte() != 0x0B) return false;
            values = new GameDataValues(version, coins, gems, boosts, shields, tutorial == 1);
            return true;
        }
        catch (Exception e) when (e is EndOfStreamException or DecoderFallbackException or FormatException)
        {
            return false;
        }
    }

    private sealed class Reader(byte[] bytes)
    {
        private int _at;

        public byte Byte() => _at < bytes.Length ? bytes[_at++] : throw new EndOfStreamException();

        public int Int()
        {
            if (bytes.Length - _at < 4) throw new EndOfStreamException();
            int value = BitConverter.ToInt32(bytes, _at);
            _at += 4;
            return value;
        }

        /// <summary>A length (7 bits a byte, low bits first, at most five bytes) and that many bytes of UTF-8.</summary>
        public string Text()
        {
            long length = 0;
            for (int shift = 0; ; shift += 7)
            {
                if (shift > 28) throw new FormatException("length longer than five bytes");
                byte b = Byte();
                length |= (long)(b & 0x7F) << shift;
                if ((b & 0x80) == 0) break;
            }
            if (length > int.MaxValue) throw new FormatException("length beyond 31 bits");
            if (length > bytes.Length - _at) throw new EndOfStreamException();
            string text = StrictUtf8.GetString(bytes, _at, (int)length);
            _at += (int)length;
            return text;
        }
    }
}
