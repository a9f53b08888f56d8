using System.Text;

namespace Lanelight.Desktop.Rendering;

/// <summary>
/// A reusable, zero-terminated UTF-8 copy of a string for raylib's text functions, so drawing text every frame
/// allocates nothing once the buffer is big enough.
/// </summary>
internal sealed class Utf8Text
{
    private byte[] _bytes = new byte[256];

    /// <summary>Encodes <paramref name="text"/> and returns the buffer (valid until the next call).</summary>
    public byte[] Encode(string text)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > _bytes.Length) _bytes = new byte[Math.Max(needed, _bytes.Length * 2)];
        int length = Encoding.UTF8.GetBytes(text, _bytes);
        _bytes[length] = 0;
        return _bytes;
    }
}
