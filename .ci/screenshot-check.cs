// Checks that a screenshot shows a picture: reads the PNG, samples its pixels on a grid and counts the distinct
// colours. A blank, single-colour or nearly empty frame (a window that drew nothing, a black screen, only the
// clear colour) has a handful; a frame of the game, with its glowing lines, text and gradients, has hundreds.
//
//   dotnet run .ci/screenshot-check.cs -- FILE.png [MIN_COLOURS]
//
// Exit status 0 when the picture passes, 1 when it does not, 2 when the file cannot be read as a PNG.
using System.Buffers.Binary;
using System.IO.Compression;

// Decodes the file named by the first argument with Picture.ReadPng, looks up 3,600 grid points
// with Picture.Rgb and turns the number of different values into the exit status. ReadPng checks
// the format and unpacks the whole picture up front, so each later lookup is plain array
// arithmetic. Bad data surfaces as InvalidDataException, which the top-level code reports like a
// file error.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: screenshot-check FILE.png [MIN_COLOURS]");
    return 2;
}
string file = args[0];
int minimum = args.Length > 1 ? int.Parse(args[1]) : 200;
const int GridColumns = 80, GridRows = 45;

Picture picture;
try
{
    picture = Picture.ReadPng(File.ReadAllBytes(file));
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"{file}: {e.Message}");
    return 2;
}

var colours = new HashSet<int>();
for (int row = 0; row < GridRows; row++)
for (int column = 0; column < GridColumns; column++)
{
    // The half step samples the centre of each grid cell and keeps the index inside the picture:
    // at width 1920, columns 0 and 79 give x = 12 and 1908.
    int x = (int)((column + 0.5) * picture.Width / GridColumns);
    int y = (int)((row + 0.5) * picture.Height / GridRows);
    colours.Add(picture.Rgb(x, y));
}

Console.WriteLine($"{file}: {picture.Width}x{picture.Height}, {colours.Count} distinct colours on a {GridColumns}x{GridRows} grid (at least {minimum} wanted)");
if (colours.Count >= minimum) return 0;
Console.Error.WriteLine($"{file}: the screenshot looks blank");
return 1;

/// <summary>An 8-bit RGB or RGBA picture decoded from a non-interlaced PNG.</summary>
sealed class Picture(int width, int height, int channels, byte[] pixels)
{
    public int Width => width;
    public int Height => height;

    public int Rgb(int x, int y)
    {
        // Rows lie end to end without padding or filter bytes. Alpha is left out of the result, so
        // pixels differing only in transparency count as one colour.
        int at = (y * width + x) * channels;
        return pixels[at] << 16 | pixels[at + 1] << 8 | pixels[at + 2];
    }

    public static Picture ReadPng(byte[] file)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");

        int width = 0, height = 0, channels = 0;
        // One zlib stream may be split across several IDAT chunks, so their data is joined here
        // before inflating.
        using var compressed = new MemoryStream();
        // A chunk is a four-byte length, a four-byte type, the data and a four-byte checksum,
        // hence the 12 bytes added to each step.
        for (int at = 8; at + 8 <= file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            if (length < 0 || at + 12 + length > file.Length) throw new InvalidDataException($"chunk {type} runs past the end of the file");
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte depth = data[8], colourType = data[9], interlace = data[12];
                channels = colourType switch { 2 => 3, 6 => 4, _ => 0 };
                if (depth != 8 || channels == 0 || interlace != 0)
                    throw new InvalidDataException($"only 8-bit RGB or RGBA non-interlaced PNGs are read (depth {depth}, colour type {colourType}, interlace {interlace})");
            }
            else if (type == "IDAT") compressed.Write(data);
            else if (type == "IEND") break;
            at += 12 + length;
        }
        // Both sizes stay 0 when no IHDR was met, so this also catches a missing header.
        if (width <= 0 || height <= 0) throw new InvalidDataException("no picture size (IHDR) in the file");

        compressed.Position = 0;
        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionMode.Decompress)) zlib.CopyTo(inflated);
        // GetBuffer avoids a copy but may return an array longer than the data, so the check below
        // uses the stream's Length.
        byte[] raw = inflated.GetBuffer();
        int stride = width * channels;
        // Each row carries one filter byte before its pixels: a 2x2 RGB picture needs (6 + 1) * 2
        // = 14 bytes.
        if (inflated.Length < (long)(stride + 1) * height) throw new InvalidDataException("the picture data is shorter than its size says");

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var output = pixels.AsSpan(y * stride, stride);
            var above = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                // Neighbours come from bytes already restored, one whole pixel back, so rows and
                // bytes must be processed in order. Those outside the picture count as 0.
                int left = i >= channels ? output[i - channels] : 0;
                int up = above[i];
                int upLeft = i >= channels ? above[i - channels] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"unknown row filter {filter}"),
                };
                // The cast keeps the sum modulo 256, as PNG filtering requires: 200 + 100 gives
                // 44.
                output[i] = (byte)(line[i] + predicted);
            }
        }
        return new Picture(width, height, channels, pixels);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c; ties prefer a, then b. For 10, 20, 15 the
        // estimate is 15, so c wins.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
