using Zorvalide.Platform;
using Zorvalide.Platform.Http;

namespace Zorvalide.Foundation;

public static partial class Tools
{
    /// <summary>The user fields that head every form sent to the catalogue server: "app_key", "name", "country", "language".</summary>
    public static MultipartForm GetUserFormData()
    {
        var form = new MultipartForm();
        form.AddField("app_key", UsersManager.GetUserAppId());
        form.AddField("name", UsersManager.GetNameNoEmpty());
        form.AddField("country", Country.GetCountry());
        form.AddField("language", Engine.Preferences.GetString("language"));
        return form;
    }
}
