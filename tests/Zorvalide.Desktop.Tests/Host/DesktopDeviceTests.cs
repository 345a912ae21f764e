/*
 * Checks how the desktop device derives a language code and which addresses it declines to open.
 * The empty culture name is the invariant culture, which falls back to "en".
 */
using System.Globalization;
using Zorvalide.Desktop.Host;
using Zorvalide.Platform.Headless;

namespace Zorvalide.Desktop.Tests.Host;

public sealed class DesktopDeviceTests
{
    [Theory]
    [InlineData("es-ES", "es")]
    [InlineData("ko-KR", "ko")]
    [InlineData("zh-Hant-TW", "zh")]
    [InlineData("", "en")]
    public void The_system_language_is_the_two_letter_code_of_the_interface_culture(string culture, string expected) =>
        Assert.Equal(expected, DesktopDevice.SystemLanguageOf(CultureInfo.GetCultureInfo(culture)));

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("--help")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=zorvalide")]
    public void Only_web_and_mail_addresses_are_opened(string url)
    {
        // The device is handed no log, yet its line arrives in this host's, so the host has to
        // exist before OpenUrl runs.
        var log = new HeadlessHost().Log;

        new DesktopDevice().OpenUrl(url);

        Assert.Equal($"The desktop opens no address like \"{url}\".", Assert.Single(log.Messages).Text);
    }
}
