/*
 * Opens the language screen from the library, taps German and checks that the library comes back
 * with its title in that language. The app stays offline throughout and is run frame by frame
 * until the next expected screen shows.
 */
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Http;
using Zorvalide.Screens;
using Zorvalide.Tests.Support;

namespace Zorvalide.Tests.Screens;

public sealed class LanguageScreenTests : IDisposable
{
    private readonly TestApp app = new();

    public void Dispose() => app.Dispose();

    [Fact]
    public void ChoosingALanguageShowsTheLibraryInIt()
    {
        app.Device.InternetReachability = NetworkReachability.NotReachable;
        // The agreement is stored before the start, so the library is the first screen waited for.
        Engine.Preferences.SetString("privacy_policy_agreement", "agree");
        app.StartApp();
        app.RunFramesUntil(() => app.IsShowing("LibraryCanvas"));
        Assert.Equal("My library", app.HeadlessHost.Object("LibraryCanvas/Title").GetComponent<LocalizeText>()!.Content);
        app.Screen("LibraryCanvas").CanvasTransition("LanguageCanvas");
        app.RunFramesUntil(() => app.IsShowing("LanguageCanvas"));

        app.HeadlessHost.Tap("LanguageCanvas/Languages/Language de");
        app.RunFramesUntil(() => app.IsShowing("LibraryCanvas"));

        // Language and country are separate settings: after "de" is picked the country preference
        // reads "en".
        Assert.Equal(("de", "en"), (Translation.GetLanguage(), Engine.Preferences.GetString("country")));
        Assert.Equal("Meine Bibliothek", app.HeadlessHost.Object("LibraryCanvas/Title").GetComponent<LocalizeText>()!.Content);
    }
}
