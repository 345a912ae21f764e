/*
 * Fixes which locations WebAddress.OnServer joins to a base URL and which it answers with null. An
 * accepted location begins with a single slash and stays on the base's host.
 */
using Zorvalide.Platform.Http;

namespace Zorvalide.Platform.Tests.Http;

public class WebAddressTests
{
    /// <summary>
    /// A slash ending the base is not doubled, and a path in the base is kept, where ordinary URL
    /// resolution would drop /catalogue. An @ is harmless once a slash has ended the host.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:18080", "/covers/dinos.png", "http://127.0.0.1:18080/covers/dinos.png")]
    [InlineData("http://127.0.0.1:18080/", "/covers/dinos.png", "http://127.0.0.1:18080/covers/dinos.png")]
    [InlineData("https://cdn.example/catalogue", "/covers/a%20c.png?v=2", "https://cdn.example/catalogue/covers/a%20c.png?v=2")]
    [InlineData("http://127.0.0.1:18080", "/covers/@127.0.0.2:18081/x.png", "http://127.0.0.1:18080/covers/@127.0.0.2:18081/x.png")]
    public void APathOnTheServerIsJoinedToItsBase(string baseUrl, string location, string expected)
    {
        Assert.Equal(expected, WebAddress.OnServer(baseUrl, location));
    }

    [Theory]
    [InlineData("@127.0.0.2:18081/covers/evil.png")]
    [InlineData(".evil.example/covers/x.png")]
    [InlineData(":18081/covers/x.png")]
    [InlineData("//127.0.0.2:18081/covers/x.png")]
    [InlineData("/\\127.0.0.2/covers/x.png")]
    [InlineData("\\\\127.0.0.2\\covers\\x.png")]
    [InlineData("http://127.0.0.2:18081/covers/x.png")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("covers/x.png")]
    [InlineData("")]
    [InlineData("/covers/x.png\r\nHost: evil")]
    [InlineData("/covers/\u0000.png")]
    [InlineData(" /covers/x.png")]
    [InlineData("/covers/a b.png")]
    public void ALocationThatIsNotAPathOnTheServerIsRefused(string location)
    {
        Assert.Null(WebAddress.OnServer("http://127.0.0.1:18080", location));
    }

    [Theory]
    [InlineData("file:///srv/catalogue")]
    [InlineData("/srv/catalogue")]
    [InlineData("not a url")]
    public void ABaseThatIsNoHttpServerGivesNoAddress(string baseUrl)
    {
        // The location is acceptable, so the null comes from the base alone.
        Assert.Null(WebAddress.OnServer(baseUrl, "/covers/x.png"));
    }
}
