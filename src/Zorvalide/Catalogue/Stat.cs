using Zorvalide.Foundation;
using Zorvalide.Platform.Http;

namespace Zorvalide.Catalogue;

/// <summary>Statistics sent to the catalogue server.</summary>
public static class Stat
{
    /// <summary>Tells the server that a book link was opened; returns at once, and neither the answer nor a failure is looked at.</summary>
    public static void SendBookLinkOpenEvent(string bookLinkId)
    {
        var form = Tools.GetUserFormData();
        form.AddField("book_link_id", bookLinkId);
        // Not disposed: disposing would cancel the transfer, and nobody waits for its end.
        WebRequest.Post(Tools.CombinePaths(Tools.GetServerUrl(), "api/event/book_link_open_event"), form).Send();
    }
}
