using Zorvalide.Platform;

namespace Zorvalide.Foundation;

/// <summary>Usage hits for the web-analytics service. The hits that name a book or a page are declared with the
/// catalogue (<c>CatalogueEvents</c>), which knows those objects.</summary>
public static class EventLogger
{
    public static void LogScreen(string screenName) => Engine.Analytics.SendScreenView(screenName);

    public static void LogNewUserEvent(string name) => Engine.Analytics.SendEvent("Create account", name, null);
}
