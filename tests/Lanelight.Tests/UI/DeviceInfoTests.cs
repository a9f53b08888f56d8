using Lanelight.Game.UI;

namespace Lanelight.Tests.UI;

public sealed class DeviceInfoTests
{
    [Fact]
    public void The_desktop_is_neither_mobile_nor_web_and_has_no_package_to_find()
    {
        Assert.False(DeviceInfo.IsMobile());
        Assert.False(DeviceInfo.IsMobileOrEditor());
        Assert.False(DeviceInfo.IsWeb());
        Assert.False(DeviceInfo.IsWebMobile());
        Assert.False(DeviceInfo.checkIfFbAppIsPresentOnAndroid());
    }
}
