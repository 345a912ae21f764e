using System.Collections;
using System.Globalization;
using Zorvalide.Content;
using Zorvalide.Platform;
using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Http;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.Storage;
using Zorvalide.Platform.Textures;
using Zorvalide.Platform.UI;

namespace Zorvalide.Foundation;

/// <summary>Shared helpers: paths, JSON and texture files, settings and flags, scene lookups, timing.</summary>
public static partial class Tools
{
    /// <summary>The largest app-data document taken from the server or the disk.</summary>
    private const int MaxDocumentBytes = 64 << 20;

    private static readonly TextureFormat[] PreferredTextureFormats = [TextureFormat.ETC2_RGBA8, TextureFormat.DXT5, TextureFormat.RGBA32];

    public static string CombinePaths(string first, params string[] others) => PackageLayout.Combine(first, others);

    public static string ConvertToUnixPath(string path) => path.Replace('\\', '/');

    public static JsonValue LoadJsonFromFile(string path)
    {
        if (!File.Exists(path))
        {
            Log.Error("couldn't find " + path + " file");
            return JsonValue.Empty();
        }
        return JsonValue.ParseFile(path, MaxDocumentBytes);
    }

    public static void SaveJsonToFile(JsonValue json, string path) => AtomicFile.WriteAllText(path, json.ToJson());

    public static string GetFacePhotoPath() =>
        CombinePaths(Engine.Folders.PersistentDataPath, UsersManager.GetSelectedUserId().ToString(CultureInfo.InvariantCulture), "face.png");

    public static TextureFormat GetTextureFormat()
    {
        foreach (var format in PreferredTextureFormats)
        {
            if (Engine.Graphics.SupportsTextureFormat(format))
            {
                return format;
            }
        }
        return TextureFormat.DXT5;
    }

    /// <summary>A GPU-only texture from an image file; a blank 2×2 texture, with the error logged, when it cannot be read.</summary>
    public static Texture2D TextureFromPath(string texPath)
    {
        try
        {
            var texture = new Texture2D(2, 2, GetTextureFormat());
            DecodeInto(texture, File.ReadAllBytes(texPath));
            texture.Apply(makeNoLongerReadable: true);
            return texture;
        }
        catch (Exception error)
        {
            Log.Error("Cannot Load texture from path: " + texPath + " " + error.Message);
            return new Texture2D(2, 2);
        }
    }

    /// <summary>A readable texture from an image file, errors included.</summary>
    public static Texture2D GetTextureFromPath(string path)
    {
        var texture = new Texture2D(2, 2);
        DecodeInto(texture, File.ReadAllBytes(path));
        return texture;
    }

    /// <summary>A sprite over the whole of <see cref="TextureFromPath"/>'s texture, pivot at the centre.</summary>
    public static Sprite SpriteFromTexturePath(string texPath) => Sprite.Create(TextureFromPath(texPath), texPath);

    public static void SaveTextureToPath(Texture2D tex, string path)
    {
        var folderEnd = path.LastIndexOf('/');
        if (folderEnd > 0)
        {
            Directory.CreateDirectory(path[..folderEnd]);
        }
        AtomicFile.WriteAllBytes(path, tex.EncodeToPng());
    }

    public static void SaveDebugImage(Texture2D image, string path)
    {
        SaveTextureToPath(image, path);
        Engine.Host.saveImageToGallery(path);
    }

    /// <summary>Plays the built-in shutter sound "sounds/camera-shutter" once, at full volume, on <paramref name="audioSource"/>.</summary>
    public static void PlayPhotoSound(AudioSource audioSource)
    {
        var clip = Engine.Resources.Load<AudioClip>("sounds/camera-shutter");
        if (clip == null)
        {
            Log.Error("The built-in sound \"sounds/camera-shutter\" is not registered.");
            return;
        }
        audioSource.PlayOneShot(clip, 1);
    }

    public static string GetServerUrl() => AppSettings.ServerUrl;

    public static bool IsDebugActivate() => ZVPrefs.GetBool("debug");

    public static string GetBetaCode() => Engine.Preferences.GetString("beta_password");

    public static string GetSharePublic() => Engine.Preferences.GetString("share_public");

    public static bool StringToBool(string str) => str == "true";

    public static string BoolToString(bool b) => b ? "true" : "false";

    public static string GetSupportEmail() =>
        Engine.Preferences.GetString("language") == "ch" ? AppSettings.SupportEmailChinese : AppSettings.SupportEmail;

    /// <summary>Depth-first, pre-order search below <paramref name="root"/>; the root itself is never compared.</summary>
    public static SceneObject? FindChildByName(string name, SceneObject root)
    {
        foreach (var child in root.Children)
        {
            if (child.Name == name)
            {
                return child;
            }
            var found = FindChildByName(name, child);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public static GlobalVariable GetGlobalVariable() =>
        Engine.Scene.Find("GlobalVariable")?.GetComponent<GlobalVariable>()
        ?? throw new InvalidOperationException("The scene has no active \"GlobalVariable\" object.");

    public static void RestartStopWatch() => GetGlobalVariable().stopWatch.Restart();

    public static void PrintStopWatchElapse(string postString) =>
        Log.Info(postString + " " + GetGlobalVariable().stopWatch.Elapsed.ToString(@"ss\:fffffff", CultureInfo.InvariantCulture));

    /// <summary>Fetches the JSON document at <paramref name="url"/> as a step-wise task on <paramref name="runner"/>: the answer is parsed and
    /// given to <paramref name="prepare"/> in the background with the text it was parsed from (which nothing may change) and the answer's
    /// entity tag, and what that gives goes to <paramref name="successCallback"/> on the frame thread.</summary>
    /// <param name="entityTag">The tag of the caller's copy, sent as If-None-Match; a 304 answer then gives <paramref name="successCallback"/>
    /// <paramref name="notModified"/>, with nothing parsed. None: a plain GET.</param>
    /// <remarks>A transfer that fails reports the transport's text; an answer that does not parse, or that <paramref name="prepare"/> or
    /// <paramref name="successCallback"/> fails on, reports "Invalid data from request" followed by the error. <paramref name="finishCallback"/> runs last.</remarks>
    public static void WebRequestJson<T>(Component runner, string url, string? entityTag, T notModified, Func<JsonValue, byte[], string?, T> prepare,
        Action<T> successCallback, Action<string> errorCallback, Action finishCallback) =>
        runner.StartTask(DoWebRequestJson(url, entityTag, notModified, prepare, successCallback, errorCallback, finishCallback));

    private static IEnumerator DoWebRequestJson<T>(string url, string? entityTag, T notModified, Func<JsonValue, byte[], string?, T> prepare,
        Action<T> successCallback, Action<string> errorCallback, Action finishCallback)
    {
        using var request = WebRequest.Get(url, MaxDocumentBytes);
        if (entityTag != null)
        {
            request.SetRequestHeader("If-None-Match", entityTag);
        }
        request.Send();
        while (!request.IsDone)
        {
            yield return null;
        }
        if (request.IsNetworkError || request.IsHttpError)
        {
            errorCallback(request.Error ?? "");
        }
        else
        {
            // A 304 answers only a request that named the caller's copy.
            Task<T>? preparing = null;
            if (entityTag == null || request.ResponseCode != 304)
            {
                var (data, tag) = (request.Data, request.GetResponseHeader("ETag"));
                preparing = EngineServices.RunInBackground(() => prepare(JsonValue.ParseInPlace(data, MaxDocumentBytes), data, tag));
                while (!preparing.IsCompleted)
                {
                    yield return null;
                }
            }
            try
            {
                successCallback(preparing == null ? notModified : preparing.GetAwaiter().GetResult());
            }
            catch (Exception error)
            {
                errorCallback(TransferFailure.InvalidDataPrefix + error);
            }
        }
        finishCallback();
    }

    private static void DecodeInto(Texture2D texture, byte[] bytes)
    {
        if (!texture.LoadImage(bytes))
        {
            throw new InvalidDataException("the data is not a PNG or JPEG image");
        }
    }
}
