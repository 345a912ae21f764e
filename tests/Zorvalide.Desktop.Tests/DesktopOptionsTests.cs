/*
 * Parses command lines into DesktopOptions and checks both the values and the refusals. A valid
 * line gives an options object whose absent settings keep their defaults. Anything else throws a
 * FormatException, whose message is compared word for word.
 */
namespace Zorvalide.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    /// <summary>
    /// The server address loses its trailing slash, while the camera path "pages/" keeps its own.
    /// </summary>
    [Fact]
    public void Reads_every_option()
    {
        var options = DesktopOptions.Parse(["--data-dir", "/tmp/z", "--screenshot", "shot.png", "--after", "2.5", "--server", "http://127.0.0.1:5080/", "--camera-image", "pages/", "--microphone-wav", "voice.wav"]);

        Assert.Equal("/tmp/z", options.DataDirectory);
        Assert.Equal("shot.png", options.ScreenshotPath);
        Assert.Equal(2.5, options.ScreenshotAfter);
        Assert.Equal("http://127.0.0.1:5080", options.ServerUrl);
        Assert.Null(options.CatalogueDirectory);
        Assert.Equal("pages/", options.CameraImage);
        Assert.Equal("voice.wav", options.MicrophoneWav);
    }

    /// <summary>
    /// The two objects are separate instances, so this relies on DesktopOptions comparing by value.
    /// </summary>
    [Fact]
    public void Nothing_given_means_the_user_folders_and_the_embedded_server() =>
        Assert.Equal(new DesktopOptions(), DesktopOptions.Parse([]));

    [Theory]
    [InlineData("Unknown argument \"--fullscreen\".", "--fullscreen")]
    [InlineData("Option \"--data-dir\" needs a value.", "--data-dir")]
    [InlineData("Option \"--data-dir\" needs a value.", "--data-dir", "")]
    [InlineData("Option \"--camera-image\" needs a value.", "--camera-image", "")]
    [InlineData("Option \"--camera-image\" needs a value.", "--camera-image")]
    [InlineData("Option \"--microphone-wav\" needs a value.", "--microphone-wav", "")]
    [InlineData("Option \"--server\" is given twice.", "--server", "http://a", "--server", "http://b")]
    [InlineData("Options \"--screenshot\" and \"--after\" go together.", "--screenshot", "a.png")]
    [InlineData("Options \"--screenshot\" and \"--after\" go together.", "--after", "1")]
    [InlineData("\"-1\" is not a number of seconds.", "--screenshot", "a.png", "--after", "-1")]
    [InlineData("\"soon\" is not a number of seconds.", "--screenshot", "a.png", "--after", "soon")]
    [InlineData("\"ftp://host\" is not an http or https address of a server.", "--server", "ftp://host")]
    [InlineData("\"127.0.0.1:5080\" is not an http or https address of a server.", "--server", "127.0.0.1:5080")]
    [InlineData("Option \"--catalogue\" is for the embedded server, which \"--server\" replaces.", "--server", "http://a", "--catalogue", "content")]
    public void Refuses_what_it_does_not_understand(string message, params string[] args) =>
        Assert.Equal(message, Assert.Throws<FormatException>(() => DesktopOptions.Parse(args)).Message);
}
