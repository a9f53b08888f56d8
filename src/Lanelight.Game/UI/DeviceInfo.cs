using Lanelight.Engine;

namespace Lanelight.Game.UI;

/// <summary>The kinds of platform the game's code tells apart.</summary>
public enum DevicePlatform
{
    Desktop,
    Android,
    IPhone,
    Web,
    /// <summary>Inside an editor (the authoring tool is a separate command-line program, so the game never is).</summary>
    Editor,
}

/// <summary>
/// Questions about the platform the game runs on. Only <see cref="IsMobile"/> has callers (the menus show keyboard
/// hints where there is a keyboard).
/// </summary>
public static class DeviceInfo
{
    /// <summary>The package whose presence <see cref="checkIfFbAppIsPresentOnAndroid"/> asks about.</summary>
    public const string FacebookPackageName = "com.facebook.katana";

    /// <summary>The platform the answers are for: the one the engine reports, unless a test plays another.</summary>
    internal static DevicePlatform Current { get; set; } = FromEngine();

    public static DevicePlatform FromEngine() =>
        Platform.IsAndroid ? DevicePlatform.Android :
        Platform.IsIPhone ? DevicePlatform.IPhone :
        Platform.IsWeb ? DevicePlatform.Web : DevicePlatform.Desktop;

    public static bool IsMobile() => Current is DevicePlatform.Android or DevicePlatform.IPhone;

    // The other questions (editor, web, the social app) nothing here asks: they are with the other uncalled members
    // of the contract, in UncalledContract.
}
