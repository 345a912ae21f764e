using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Zorvalide.Foundation;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Http;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Screens;

/// <summary>Images of the catalogue server kept in the persistent data folder: fetched once, never refreshed.</summary>
internal static class ImageCache
{
    /// <summary>The name under which the image at <paramref name="location"/> is kept: its file name (checked), after a key of
    /// the whole location, so that two publishers' "logo.png" are two files.</summary>
    public static string LocalFileName(string location, string what)
    {
        var fileName = SafePath.RequireFileName(location, what);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(location)).AsSpan(0, 8)) + "-" + fileName;
    }

    /// <summary>Fetches the server image at <paramref name="serverPath"/> and stores it as PNG at <paramref name="localPath"/>;
    /// a failure is logged with the address.</summary>
    public static IEnumerator Download(string serverPath, string localPath, Action successCallback, Action errorCallback)
    {
        if (WebAddress.OnServer(Tools.GetServerUrl(), serverPath) is not { } url)
        {
            Log.Error("Download image " + serverPath + " error: it is not a path on the catalogue server");
            errorCallback();
            yield break;
        }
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
