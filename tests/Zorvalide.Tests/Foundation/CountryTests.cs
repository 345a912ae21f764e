/*
 * Stores a country code with SetCountry and checks the list that GetAllCountryCode then offers.
 * The stored code leads and its neighbours follow, while an empty or unlisted code such as "es"
 * gives an empty list.
 */
using Zorvalide.Foundation;
using Zorvalide.Tests.Support;

namespace Zorvalide.Tests.Foundation;

public sealed class CountryTests : IDisposable
{
    private readonly TestApp app = new();

    public void Dispose() => app.Dispose();

    [Theory]
    [InlineData("fr", "fr ca en us de kr ch cht")]
    [InlineData("ca", "ca fr en us de kr ch cht")]
    [InlineData("en", "en us ca fr de kr ch cht")]
    [InlineData("us", "us en ca fr de kr ch cht")]
    [InlineData("de", "de fr en us ca kr ch cht")]
    [InlineData("kr", "kr ch cht fr ca en us de")]
    [InlineData("ch", "ch cht kr fr ca en us de")]
    [InlineData("cht", "cht ch kr fr ca en us de")]
    [InlineData("", "")]
    [InlineData("es", "")]
    public void CountriesAreOfferedInTheStoredCountrysOrder(string stored, string expected)
    {
        Country.SetCountry(stored);
        Assert.Equal(expected, string.Join(' ', Country.GetAllCountryCode()));
        var others = Country.GetAvailableOtherCountryCode();
        Assert.DoesNotContain(stored, others);
        // The other countries are the full list less the stored one: 8 codes leave 7. An empty
        // list expects 0, where a plain subtraction would give -1.
        Assert.Equal(Math.Max(0, Country.GetAllCountryCode().Count - 1), others.Count);
    }
}
