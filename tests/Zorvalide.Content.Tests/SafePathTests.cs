/*
 * Checks the length limit on path segments, first on SafePath itself and then through
 * BookEntry.Read, where a segment that is too long makes the entry malformed.
 */
using Zorvalide.Platform.Json;

namespace Zorvalide.Content.Tests;

public sealed class SafePathTests
{
    /// <summary>
    /// The limit is 128 bytes in UTF-8, not characters. "恐" takes 3 bytes, so 42 make 126 and 43
    /// make 129; "é" takes 2, so 64 just fit.
    /// </summary>
    [Theory]
    [InlineData("a", 1, true)]
    [InlineData("a", 128, true)]
    [InlineData("a", 129, false)]
    [InlineData("a", 300, false)]
    [InlineData("恐", 42, true)]
    [InlineData("恐", 43, false)]
    [InlineData("é", 64, true)]
    [InlineData("é", 65, false)]
    public void ASegmentIsBoundedInBytes(string unit, int count, bool accepted)
    {
        var name = string.Concat(Enumerable.Repeat(unit, count));

        Assert.Equal(accepted, SafePath.IsSegment(name));
        if (accepted)
        {
            Assert.Equal(name, SafePath.RequireSegment(name, "book path"));
        }
        else
        {
            var error = Assert.Throws<JsonDataException>(() => SafePath.RequireSegment(name, "book path"));
            Assert.Contains("at most 128 bytes", error.Message);
            // A rejected name of 300 characters must not be quoted in full.
            Assert.True(error.Message.Length < 200);
        }
    }

    [Fact]
    public void ABookEntryWithAPathTooLongIsMalformed()
    {
        var path = new string('p', 300);
        // With two dollar signs single braces are plain JSON, and only the doubled ones insert the
        // path.
        var entry = JsonValue.Parse($$"""{"path":"{{path}}","index":1,"bundles":{"android":[]},"book_versions":{},"stories":[]}""");

        Assert.Throws<JsonDataException>(() => BookEntry.Read(entry));
    }
}
