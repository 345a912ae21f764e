/*
 * Checks that the desktop host reports an empty package list, and that the package lookup
 * therefore answers false both for a real package name and for an empty one.
 */
using Zorvalide.Desktop.Host;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Headless;

namespace Zorvalide.Desktop.Tests.Host;

public sealed class DesktopInstalledAppsTests
{
    [Theory]
    [InlineData("com.facebook.katana")]
    [InlineData("")]
    public void A_computer_has_no_app_packages_so_none_is_found(string package)
    {
        var services = new EngineServices { Host = new DesktopHostActivity(() => Path.GetTempPath()) };
        // Built only for its side effects: nothing below uses the object.
        _ = new HeadlessHost(services: services);

        Assert.Empty(services.Host.getInstalledPackages(0));
        Assert.False(MyAndroidTools.CheckPackageAppIsPresent(package));
    }
}
