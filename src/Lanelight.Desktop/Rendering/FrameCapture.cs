using Lanelight.Engine;
using Raylib_cs;

namespace Lanelight.Desktop.Rendering;

/// <summary>Saves what has been drawn so far this frame as a PNG (whatever the file's extension).</summary>
internal static class FrameCapture
{
    /// <summary>Call before EndDrawing, while the frame is still in the back buffer. False (and logged) on failure.</summary>
    public static unsafe bool TrySave(string path)
    {
        string fullPath;
        try { fullPath = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error($"Failed to write the screenshot {path}: {e.Message}");
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        int size = 0;
        byte* fileType = stackalloc byte[] { (byte)'.', (byte)'p', (byte)'n', (byte)'g', 0 };
        byte* png = Raylib.ExportImageToMemory(image, (sbyte*)fileType, &size);
        Raylib.UnloadImage(image);
        if (png == null || size <= 0)
        {
            if (png != null) Raylib.MemFree(png);
            Log.Error($"Failed to write the screenshot {fullPath}: the frame could not be encoded as PNG");
            return false;
        }

        // Written straight from raylib's memory: a copy of a frame's PNG is hundreds of kilobytes of garbage.
        try
        {
            string? folder = Path.GetDirectoryName(fullPath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using var file = File.OpenHandle(fullPath, FileMode.Create, FileAccess.Write);
            RandomAccess.Write(file, new ReadOnlySpan<byte>(png, size), 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Failed to write the screenshot {fullPath}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.MemFree(png);
        }
        Log.Info($"Screenshot written to {fullPath} ({image.Width}x{image.Height}, {size} bytes)");
        return true;
    }
}
