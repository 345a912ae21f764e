/*
 * Pins how RuntimeVersion reads version strings and compares them. The first two pieces between
 * dots are parsed as numbers, and the comparison looks at the minor only where the majors are
 * equal.
 */
using Zorvalide.Catalogue;


namespace Zorvalide.Tests.Catalogue;

public sealed class RuntimeVersionTests
{
    [Theory]
    [InlineData("2019.12.5f456.", 2019, 12)]
    [InlineData("2020.12", 2020, 12)]
    [InlineData("2020.1", 2020, 1)]
    [InlineData(" +2020. 7 .1", 2020, 7)]
    public void MajorAndMinorAreTheFirstTwoPieces(string version, int major, int minor)
    {
        Assert.Equal(major, RuntimeVersion.GetMajorVersion(version));
        Assert.Equal(minor, RuntimeVersion.GetMinorVersion(version));
    }

    /// <summary>
    /// "2022" against "2021" is settled by the major alone, so the missing minor is not parsed and
    /// nothing throws.
    /// </summary>
    [Fact]
    public void AVersionWithoutMinorHasOnlyAMajor()
    {
        Assert.Equal(2021, RuntimeVersion.GetMajorVersion("2021"));
        Assert.Throws<FormatException>(() => RuntimeVersion.GetMinorVersion("2021"));
        Assert.True(RuntimeVersion.IsVersionEqualOrHigher("2022", "2021"));
    }

    /// <summary>
    /// "2018.99" is lower than "2019.1" because the larger minor cannot make up for a smaller
    /// major.
    /// </summary>
    [Theory]
    [InlineData("2019.12.5f45", "2019.12.5f45", true)]
    [InlineData("2019.1.1", "2019.1.1", true)]
    [InlineData("2019.1.1", "2019.13.1", false)]
    [InlineData("2020.1.5", "2019.12.5f45", true)]
    [InlineData("2019.12.5f45", "2019.13.5f45", false)]
    [InlineData("2019.12.9", "2019.12.1", true)]
    [InlineData("2018.99", "2019.1", false)]
    public void VersionsCompareByMajorThenMinor(string first, string second, bool expected) =>
        Assert.Equal(expected, RuntimeVersion.IsVersionEqualOrHigher(first, second));
}
