/*
 * Drives the country panel of a started library by taps and the back key. The constructor does the
 * shared work: it starts offline with the notice agreed, language "en" and country "fr", waits for
 * the library and taps the selected country. Each test therefore begins with the panel open and
 * checks its contents or one way of closing it.
 */
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Http;
using Zorvalide.Platform.UI;
using Zorvalide.Tests.Support;

namespace Zorvalide.Tests.Screens;

/// <summary>The library's country panel: its title, each flag's country name, and the ways to close it.</summary>
public sealed class CountryPanelTests : IDisposable
{
    private readonly TestApp app = new();

    public CountryPanelTests()
    {
        app.Device.InternetReachability = NetworkReachability.NotReachable;
        // These preferences must be stored before StartApp, so that the start goes past the notice
        // to the library with France selected.
        Engine.Preferences.SetString("privacy_policy_agreement", "agree");
        Engine.Preferences.SetString("language", "en");
        Engine.Preferences.SetString("country", "fr");
        app.StartApp();
        app.RunFramesUntil(() => app.IsShowing("LibraryCanvas"));
        app.HeadlessHost.Tap("LibraryCanvas/BookScroll/Content/CatalogueHeader/SelectedCountry");
        app.HeadlessHost.Step();
    }

    public void Dispose() => app.Dispose();

    [Fact]
    public void ThePanelHasATitleAndNamesEachOtherCountryUnderItsFlag()
    {
        Assert.True(app.LibraryScreen.countrySelectionCard.ActiveSelf);
        // The shadow is an object beside the card, not part of it, so it has to be switched on and
        // off along with the card.
        Assert.True(app.LibraryScreen.SceneObject.FindChild("CountryChoice/CountrySelectionCard Shadow")!.ActiveSelf);
        Assert.Equal("Choose your country", app.HeadlessHost.Object("LibraryCanvas/CountryChoice/CountrySelectionCard/Title").GetComponent<LocalizeText>()!.Content);
        var names = app.LibraryScreen.countrySelectionPanel.Children.Select(flag => flag.FindChild("Label")!.GetComponent<LocalizeText>()!.Content);
        // France is missing because it is the selected country.
        Assert.Equal(["Canada", "United Kingdom", "United States", "Germany", "South Korea", "China", "Taiwan"], names);
        Assert.All(app.LibraryScreen.countrySelectionPanel.Children, flag => Assert.NotNull(flag.GetComponent<Outline>()));
    }

    [Fact]
    public void TheBackKeyClosesThePanelAndKeepsTheLibrary()
    {
        Engine.Scene.FindComponent<UIInput>()!.BackKey();
        app.HeadlessHost.Step(2);

        Assert.False(app.LibraryScreen.countrySelectionPanel.ActiveSelf);
        Assert.False(app.LibraryScreen.countrySelectionCard.ActiveSelf);
        Assert.False(app.LibraryScreen.SceneObject.FindChild("CountryChoice/CountrySelectionCard Shadow")!.ActiveSelf);
        Assert.True(app.IsShowing("LibraryCanvas"));
        // Closing without a choice must leave the country as it was.
        Assert.Equal("fr", Country.GetCountry());
    }

    [Fact]
    public void ATapOnTheCardBesideTheFlagsKeepsThePanelAndATapOnTheVeilClosesIt()
    {
        var card = app.LibraryScreen.countrySelectionCard.GetComponent<RectTransform>()!.WorldRect;
        var input = Engine.Scene.FindComponent<UIInput>()!;

        // The point lies 10 units inside the card's corner, away from the flags. The next tap is
        // 20 units below the bottom edge: with YMin at 100, the taps are at 110 and 80.
        input.Tap(new System.Numerics.Vector2(card.XMin + 10, card.YMin + 10));
        app.HeadlessHost.Step();
        Assert.True(app.LibraryScreen.countrySelectionPanel.ActiveSelf);

        input.Tap(new System.Numerics.Vector2(card.XMin + 10, card.YMin - 20));
        app.HeadlessHost.Step();
        Assert.False(app.LibraryScreen.countrySelectionCard.ActiveSelf);
    }
}
