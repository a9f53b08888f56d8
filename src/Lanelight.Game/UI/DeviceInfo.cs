using Lanelight.Engine;

namespace Lanelight.Game.UI;

/// <summary>Questions about the platform the game runs on. On the desktop: not mobile, not the web, no editor.</summary>
public static class DeviceInfo
{
    /// <summary>The package whose presence <see cref="checkIfFbAppIsPresentOnAndroid"/> asks about.</summary>
    public const string FacebookPackageName = "com.facebook.katana";

    /// <summary>The game runs inside an editor. The authoring tool is a separate command-line program, so never.</summary>
    public static bool IsEditor() => false;

    public static bool IsMobile() => Platform.IsAndroid || Platform.IsIPhone;

    public static bool IsMobileOrEditor() => IsMobile() || IsEditor();

    public static bool IsWeb() => Platform.IsWeb;

    public static bool IsWebMobile() => false;

    /// <summary>
    /// Whether the social app's package is installed. Only a phone build has a package manager to ask; the desktop
    /// game has none, so the answer is false.
    /// </summary>
    public static bool checkIfFbAppIsPresentOnAndroid() => false;
}
