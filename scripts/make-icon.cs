// Draws the game's icon: two neon circuits of the default cyan theme and a deadly orange one on the night
// background, and the avatar, glowing white, caught in its jump from the left circuit to the middle one.
//
//   dotnet run scripts/make-icon.cs -- content/icon/lanelight.png [SIZE]
//   dotnet run scripts/make-icon.cs -- packaging/windows/lanelight.ico
//
// The picture is drawn with distance fields (smooth edges, a soft glow) and written as an RGBA PNG, or as a
// Windows icon holding it drawn at each size Windows shows (16 to 256 pixels), each as PNG data.
using System.IO.Compression;
using System.Numerics;

string output = args.Length > 0 ? args[0] : "lanelight.png";
int size = args.Length > 1 ? int.Parse(args[1]) : 512;

var background = new Vector3(0x02, 0x0B, 0x14) / 255f;
var backgroundTop = new Vector3(0x0A, 0x1C, 0x30) / 255f;
var cyan = new Vector3(0x19, 0xF0, 0xFF) / 255f;
var orange = new Vector3(0xFF, 0x6B, 0x3D) / 255f;
var white = new Vector3(1f, 1f, 1f);
var avatarGlow = new Vector3(0x6F, 0xF6, 0xFF) / 255f;

// Everything below is laid out on a unit square, y down.
var left = new[] { new Vector2(0.30f, 1.10f), new Vector2(0.30f, 0.62f), new Vector2(0.24f, 0.42f), new Vector2(0.24f, -0.10f) };
var middle = new[] { new Vector2(0.52f, 1.10f), new Vector2(0.52f, 0.30f), new Vector2(0.58f, 0.12f), new Vector2(0.58f, -0.10f) };
var deadly = new[] { new Vector2(0.78f, 0.82f), new Vector2(0.78f, 0.18f) };
var jump = new[] { new Vector2(0.30f, 0.78f), new Vector2(0.36f, 0.66f), new Vector2(0.45f, 0.58f), new Vector2(0.52f, 0.55f) };
var avatar = new Vector2(0.52f, 0.52f);

if (output.EndsWith(".ico", StringComparison.OrdinalIgnoreCase))
{
    int[] sizes = [16, 24, 32, 48, 64, 128, 256];
    File.WriteAllBytes(output, Ico.Encode(sizes.Select(s => (s, Png.Encode(s, s, Draw(s)))).ToArray()));
    Console.WriteLine($"{output}: {string.Join(", ", sizes)}");
    return 0;
}
File.WriteAllBytes(output, Png.Encode(size, size, Draw(size)));
Console.WriteLine($"{output}: {size}x{size}");
return 0;

byte[] Draw(int size)
{
var pixels = new byte[size * size * 4];
for (int py = 0; py < size; py++)
for (int px = 0; px < size; px++)
{
    var p = new Vector2((px + 0.5f) / size, (py + 0.5f) / size);
    // The icon's plate: a rounded square, with a little lighter night at the top.
    float plate = RoundedSquare(p, 0.5f - 0.02f, 0.16f);
    float plateAlpha = Coverage(plate, size);
    if (plateAlpha <= 0f) continue;

    var colour = Vector3.Lerp(backgroundTop, background, p.Y);
    colour = Line(colour, p, left, cyan, 0.028f, size);
    colour = Line(colour, p, middle, cyan, 0.028f, size);
    colour = Line(colour, p, deadly, orange, 0.024f, size);
    // The jump's trail fades in towards the avatar.
    float trail = Polyline(p, jump, out float along);
    colour += avatarGlow * (0.55f * along * Coverage(trail - 0.012f, size));
    colour += avatarGlow * (0.35f * along * MathF.Exp(-MathF.Max(0f, trail) * 40f));
    float ball = Vector2.Distance(p, avatar) - 0.060f;
    colour += avatarGlow * (0.9f * MathF.Exp(-MathF.Max(0f, ball) * 18f));
    colour = Vector3.Lerp(colour, white, Coverage(ball, size));

    colour = Vector3.Clamp(colour, Vector3.Zero, Vector3.One);
    int at = (py * size + px) * 4;
    pixels[at] = (byte)MathF.Round(colour.X * 255f);
    pixels[at + 1] = (byte)MathF.Round(colour.Y * 255f);
    pixels[at + 2] = (byte)MathF.Round(colour.Z * 255f);
    pixels[at + 3] = (byte)MathF.Round(plateAlpha * 255f);
}
return pixels;
}

// A neon line: a bright core, a coloured body and a wide soft glow.
static Vector3 Line(Vector3 under, Vector2 p, Vector2[] points, Vector3 colour, float halfWidth, int size)
{
    float d = Polyline(p, points, out _);
    var lit = under + colour * (0.8f * MathF.Exp(-MathF.Max(0f, d - halfWidth) * 22f));
    lit = Vector3.Lerp(lit, colour, Coverage(d - halfWidth, size));
    return Vector3.Lerp(lit, Vector3.Lerp(colour, Vector3.One, 0.6f), Coverage(d - halfWidth * 0.35f, size));
}

// The distance to a polyline, and how far along it (0 to 1) the nearest point lies.
static float Polyline(Vector2 p, Vector2[] points, out float along)
{
    float best = float.MaxValue;
    along = 0f;
    for (int i = 0; i + 1 < points.Length; i++)
    {
        var a = points[i];
        var ab = points[i + 1] - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        float d = Vector2.Distance(p, a + ab * t);
        if (d < best)
        {
            best = d;
            along = (i + t) / (points.Length - 1);
        }
    }
    return best;
}

static float RoundedSquare(Vector2 p, float halfSide, float radius)
{
    var q = Vector2.Abs(p - new Vector2(0.5f)) - new Vector2(halfSide - radius);
    return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
}

// How much of a pixel a shape covers, from the signed distance to its edge (negative inside).
static float Coverage(float distance, int size) => Math.Clamp(0.5f - distance * size, 0f, 1f);

static class Png
{
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        using (var zlib = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            for (int y = 0; y < height; y++)
            {
                zlib.WriteByte(0);
                zlib.Write(rgba, y * width * 4, width * 4);
            }
        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream file, string type, byte[] data)
    {
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        Span<byte> number = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        file.Write(number);
        file.Write(typeBytes);
        file.Write(data);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(number, Crc32([.. typeBytes, .. data]));
        file.Write(number);
    }

    private static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}

static class Ico
{
    public static byte[] Encode((int Size, byte[] Png)[] images)
    {
        using var file = new MemoryStream();
        using var writer = new BinaryWriter(file);
        writer.Write((ushort)0); // reserved
        writer.Write((ushort)1); // an icon
        writer.Write((ushort)images.Length);
        int offset = 6 + 16 * images.Length;
        foreach (var (size, png) in images)
        {
            writer.Write((byte)(size >= 256 ? 0 : size)); // 0 stands for 256
            writer.Write((byte)(size >= 256 ? 0 : size));
            writer.Write((byte)0); // no palette
            writer.Write((byte)0);
            writer.Write((ushort)1); // planes
            writer.Write((ushort)32); // bits per pixel
            writer.Write(png.Length);
            writer.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images) writer.Write(png);
        writer.Flush();
        return file.ToArray();
    }
}
