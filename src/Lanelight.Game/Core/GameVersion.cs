using System.Reflection;

namespace Lanelight.Game.Core;

/// <summary>The game's version, as the build stamped it on the game's assembly.</summary>
public static class GameVersion
{
    public static string Current { get; } = Of(typeof(GameVersion).Assembly);

    /// <summary>The version stamped on <paramref name="assembly"/>, without any source-revision suffix after a '+'.</summary>
    public static string Of(Assembly assembly)
    {
        string? informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        string version = informational ?? assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = version.IndexOf('+');
        return plus < 0 ? version : version[..plus];
    }
}
