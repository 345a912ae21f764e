using System.Collections;
using Zorvalide.Foundation;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Http;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Screens;

/// <summary>Images of the catalogue server kept in the persistent data folder: fetched once, never refreshed.</summary>
internal static class ImageCache
{
    /// <summary>Fetches the server image at <paramref name="serverPath"/> and stores it as PNG at <paramref name="localPath"/>;
    /// a failure is logged with the address.</summary>
    public static IEnumerator Download(string serverPath, string localPath, Action successCallback, Action errorCallback)
    {
        var url = Tools.GetServerUrl() + serverPath;
        using var request = WebRequest.Get(url);
        request.Send();
        while (!request.IsDone)
        {
            yield return null;
        }
        var error = request.IsNetworkError || request.IsHttpError ? request.Error ?? "" : null;
        if (error == null)
        {
            var image = new Texture2D(2, 2);
            if (image.LoadImage(request.Data))
            {
                // Another entry with the same file name may have stored it meanwhile: a cached file is never replaced.
                if (!File.Exists(localPath))
                {
                    Tools.SaveTextureToPath(image, localPath);
                }
                successCallback();
                yield break;
            }
            error = "the answer is not a PNG or JPEG image";
        }
        Log.Error("Download image " + url + " error: " + error);
        errorCallback();
    }
}
