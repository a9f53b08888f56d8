using System.Buffers;
using System.Text.Json;
using Lanelight.Engine;
using Lanelight.Game.Diagnostics;

namespace Lanelight.Desktop.Diagnostics;

/// <summary>
/// The --trace file: after every frame one JSON line of what the player sees (see <see cref="FrameTrace"/>), written
/// as the run goes so a crash leaves every frame before it. The line is built in one reused buffer.
/// </summary>
public sealed class TraceWriter : IDisposable
{
    private static readonly JsonEncodedText FrameName = JsonEncodedText.Encode("frame");
    private static readonly JsonEncodedText TimeName = JsonEncodedText.Encode("time");
    private static readonly JsonEncodedText XName = JsonEncodedText.Encode("x");
    private static readonly JsonEncodedText YName = JsonEncodedText.Encode("y");
    private static readonly JsonEncodedText PartName = JsonEncodedText.Encode("part");
    private static readonly JsonEncodedText CircuitName = JsonEncodedText.Encode("circuit");
    private static readonly JsonEncodedText SpeedName = JsonEncodedText.Encode("speed");
    private static readonly JsonEncodedText StateName = JsonEncodedText.Encode("state");
    private static readonly JsonEncodedText BoostName = JsonEncodedText.Encode("boost");
    private static readonly JsonEncodedText ShieldName = JsonEncodedText.Encode("shield");
    private static readonly JsonEncodedText CoinsName = JsonEncodedText.Encode("coins");
    private static readonly JsonEncodedText GemsName = JsonEncodedText.Encode("gems");
    private static readonly byte[] NewLine = [(byte)'\n'];

    private readonly FrameTrace _trace;
    private readonly Stream _file;
    private readonly ArrayBufferWriter<byte> _line = new(256);
    private readonly Utf8JsonWriter _json;

    private TraceWriter(FrameTrace trace, Stream file)
    {
        _trace = trace;
        _file = file;
        _json = new Utf8JsonWriter(_line);
    }

    /// <summary>A trace of the world's frames into a new file at <paramref name="path"/>; null, with the reason, when it cannot be made.</summary>
    public static TraceWriter? TryCreate(World world, string path, out string problem)
    {
        try
        {
            var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
            problem = "";
            return new TraceWriter(new FrameTrace(world), file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"cannot write the trace file {path}: {e.Message}";
            return null;
        }
    }

    /// <summary>Call after every frame; writes its line. Always true: the trace never stops a run.</summary>
    public bool AfterFrame()
    {
        var s = _trace.Sample();
        _line.ResetWrittenCount();
        _json.Reset(_line);
        _json.WriteStartObject();
        _json.WriteNumber(FrameName, s.Frame);
        _json.WriteNumber(TimeName, s.Time);
        _json.WriteNumber(XName, s.X);
        _json.WriteNumber(YName, s.Y);
        WriteName(PartName, s.Part);
        WriteName(CircuitName, s.Circuit);
        _json.WriteNumber(SpeedName, s.Speed);
        _json.WriteString(StateName, s.State);
        _json.WriteBoolean(BoostName, s.Boost);
        _json.WriteBoolean(ShieldName, s.Shield);
        _json.WriteNumber(CoinsName, s.Coins);
        _json.WriteNumber(GemsName, s.Gems);
        _json.WriteEndObject();
        _json.Flush();
        _file.Write(_line.WrittenSpan);
        _file.Write(NewLine);
        return true;
    }

    private void WriteName(JsonEncodedText name, string? value)
    {
        if (value == null) _json.WriteNull(name);
        else _json.WriteString(name, value);
    }

    public void Dispose()
    {
        _json.Dispose();
        _file.Dispose();
    }
}
