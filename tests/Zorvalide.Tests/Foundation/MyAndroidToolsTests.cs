/*
 * Fills the host's package list and asks CheckPackageAppIsPresent about one id at a time. Case, a
 * shorter prefix and a trailing space each make the comparison fail.
 */
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Tests.Support;

namespace Zorvalide.Tests.Foundation;

/// <summary>The installed-app check against the package list of the scripted host.</summary>
public sealed class MyAndroidToolsTests : IDisposable
{
    private readonly TestApp app = new();

    public void Dispose() => app.Dispose();

    [Theory]
    [InlineData("com.facebook.katana", true)]
    [InlineData("com.Facebook.katana", false)]
    [InlineData("com.facebook", false)]
    [InlineData("com.facebook.katana ", false)]
    [InlineData("", false)]
    public void AnAppIsFoundOnlyByItsExactPackageId(string package, bool present)
    {
        app.Host.InstalledPackages.AddRange(["org.example.reader", "com.facebook.katana"]);

        Assert.Equal(present, MyAndroidTools.CheckPackageAppIsPresent(package));
        // The host's call log proves the answer came from asking for the list, even for an empty
        // id.
        Assert.Contains("getInstalledPackages(0)", app.Host.Calls);
    }

    [Fact]
    public void NoAppIsFoundWithoutAPackageListOrAHost()
    {
        // Here the host is present but the test adds no packages to it; afterwards there is no
        // host, and the check must still return false rather than throw.
        Assert.False(MyAndroidTools.CheckPackageAppIsPresent("com.facebook.katana"));

        Engine.Services.Host = null;
        Assert.False(MyAndroidTools.CheckPackageAppIsPresent("com.facebook.katana"));
    }
}
