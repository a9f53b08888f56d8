using System.Text.Json;

namespace Lanelight.Game.Shared;

/// <summary>The game's hand-edited JSON files (tuning, themes): comments and trailing commas are allowed.</summary>
public static class HandEditedJson
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The file's document. A file that cannot be read or parsed is handed to <paramref name="fail"/> with what went
    /// wrong ("cannot be read: …", "is not valid JSON: …") and the exception behind it; what it returns is thrown.
    /// </summary>
    public static JsonDocument Read(string path, Func<string, Exception, Exception> fail)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw fail("cannot be read: " + e.Message, e);
        }

        try
        {
            return JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            throw fail("is not valid JSON: " + e.Message, e);
        }
    }
}
