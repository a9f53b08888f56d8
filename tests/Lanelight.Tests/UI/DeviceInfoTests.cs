using Lanelight.Game;
using Lanelight.Game.UI;

namespace Lanelight.Tests.UI;

public sealed class DeviceInfoTests : IDisposable
{
    public static TheoryData<DevicePlatform, bool, bool, bool, bool> Platforms => new()
    {
        // platform, mobile, mobile or editor, web, editor
        { DevicePlatform.Desktop, false, false, false, false },
        { DevicePlatform.Android, true, true, false, false },
        { DevicePlatform.IPhone, true, true, false, false },
        { DevicePlatform.Web, false, false, true, false },
        { DevicePlatform.Editor, false, true, false, true },
    };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void Each_platform_answers_the_questions_its_own_way(DevicePlatform platform, bool mobile, bool mobileOrEditor, bool web, bool editor)
    {
        DeviceInfo.Current = platform;

        Assert.Equal((mobile, mobileOrEditor, web, editor),
            (DeviceInfo.IsMobile(), DeviceInfo.IsMobileOrEditor(), DeviceInfo.IsWeb(), DeviceInfo.IsEditor()));
        // No platform of this game is a phone's browser, and none has a package manager to ask.
        Assert.False(DeviceInfo.IsWebMobile());
        Assert.False(DeviceInfo.checkIfFbAppIsPresentOnAndroid());
    }

    public void Dispose() => DeviceInfo.Current = DeviceInfo.FromEngine();
}
