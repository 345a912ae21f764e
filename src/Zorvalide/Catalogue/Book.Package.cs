using System.Collections;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Http;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Packages;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.Scene3D;

namespace Zorvalide.Catalogue;

public sealed partial class Book
{
    /// <summary>The loaded content package, or none.</summary>
    public ContentPackage? bundle;

    /// <summary>Downloads the package entry chosen for this runtime; on success the book holds it and names it as its recorded package.
    /// A package loaded before stays loaded until then, and is unloaded once the new one is in place.</summary>
    /// <returns>The download's task: stopping it cancels the download; no callback runs then, the book stays as it
    /// was and nothing of the transfer is kept.</returns>
    public TaskHandle DownloadBundle(Component runner, Action successCallback, Action<string> errorCallback, Action<float> progressCallback, Action finishCallback)
    {
        var url = bundlesBaseUrl + bundlePathServer;
        var version = bundleVersionServer;
        Log.Info("Download bundle " + url + " with version: " + version);
        // Read here: the document belongs to the frame thread, the check runs in the background.
        var (assets, pages) = (GetAssetsPath(), PagePaths().ToList());
        return DownloadBundleAsync(runner, url, version, package =>
        {
            var previous = bundle;
            bundle = package;
            hasBundleDownloaded = true;
            bundlePathLocal = bundlePathServer;
            bundleVersionLocal = bundleVersionServer;
            successCallback();
            if (previous != null && previous != package)
            {
                previous.Unload(true);
            }
        }, errorCallback, progressCallback, finishCallback, bundlePathServer ?? "",
            package => PackageContentCheck.Problem(package, assets, pages));
    }

    /// <summary>Fetches the package at <paramref name="url"/> with <paramref name="version"/> as a step-wise task on <paramref name="runner"/>.</summary>
    /// <param name="location">The package's location relative to its base URL, under which the device cache keeps it;
    /// the URL's path when not given.</param>
    /// <param name="check">Tells what is wrong with the content of a package that arrived (run in the background), or none;
    /// a package it refuses is dropped from the cache and the download fails with "invalid_bundle".</param>
    public static TaskHandle DownloadBundleAsync(Component runner, string url, int version, Action<ContentPackage> successCallback, Action<string> errorCallback,
        Action<float> progressCallback, Action finishCallback, string? location = null, Func<ContentPackage, string?>? check = null) =>
        runner.StartTask(DoDownloadBundle(url, version, location ?? LocationOf(url), successCallback, errorCallback, progressCallback, finishCallback, check));

    /// <summary>Loads the recorded package from the device cache (fetching it when the cache no longer holds it).</summary>
    public void LoadBundle(Component runner, Action successCallback, Action<string> errorCallback) =>
        runner.StartTask(DoLoadBundle(successCallback, errorCallback));

    /// <summary>Unloads the loaded package with everything loaded from it.</summary>
    public void ReleaseBundle()
    {
        if (bundle == null)
        {
            return;
        }
        bundle.Unload(true);
        bundle = null;
    }

    public bool NeedUpdate() => string.IsNullOrEmpty(bundlePathLocal) || bundleVersionLocal < bundleVersionServer;

    /// <summary>The folder of this book's assets inside its package: assets/books/P.</summary>
    public string GetAssetsPath() => PackageLayout.BookAssets(path);

    /// <summary>The asset <paramref name="path"/> of this book's folder in the loaded package; none, with the error logged, when there is none.</summary>
    public T? LoadRessource<T>(string path) where T : class
    {
        var fullPath = Tools.CombinePaths(GetAssetsPath(), path);
        var asset = bundle is { IsLoaded: true } package ? package.LoadAsset<T>(fullPath) : null;
        if (asset == null)
        {
            Log.Error("Cannot load " + typeof(T).Name + " at path: " + fullPath + " from bundle");
        }
        return asset;
    }

    /// <summary>The package's shared materials by file name: its static textures as transparent materials, then its ready materials.</summary>
    /// <exception cref="InvalidDataException">Two of them have the same file name.</exception>
    public Dictionary<string, Material> GenerateStaticMaterials() =>
        bundle is { IsLoaded: true } package
            ? StaticMaterials.Read(package, GetAssetsPath(), Tools.CreateTransparentMaterialWithTexture)
            : new Dictionary<string, Material>(StringComparer.Ordinal);

    private static IEnumerator DoDownloadBundle(string url, int version, string location, Action<ContentPackage> successCallback, Action<string> errorCallback,
        Action<float> progressCallback, Action finishCallback, Func<ContentPackage, string?>? check)
    {
        var cache = PackageCache.ForEngine();
        using var request = PackageRequest.Get(url, location, version, cache);
        request.Send();
        // Set while a package that arrived is being checked: a task stopped then drops it.
        ContentPackage? unclaimed = null;
        try
        {
            while (!request.IsDone)
            {
                progressCallback(request.Progress);
                if (Engine.Device.InternetReachability == NetworkReachability.NotReachable)
                {
                    errorCallback(Translation.GetTextTranslated("no_internet_connection"));
                    finishCallback();
                    yield break;
                }
                yield return Wait.EndOfFrame;
            }
            if (request.IsNetworkError || request.IsHttpError)
            {
                Log.Warning("The download of " + url + " failed: " + request.Error);
                errorCallback(TransferFailure.Describe(request.Error ?? ""));
            }
            else if (request.Package == null)
            {
                Log.Warning("No package could be made from " + url + ": " + request.Error);
                errorCallback(Translation.GetTextTranslated("invalid_bundle"));
            }
            else
            {
                var package = unclaimed = request.Package;
                var checking = check == null ? Task.FromResult<string?>(null) : EngineServices.RunInBackground(() => check(package));
                while (!checking.IsCompleted)
                {
                    yield return Wait.EndOfFrame;
                }
                unclaimed = null;
                var problem = checking.IsFaulted ? checking.Exception!.GetBaseException().Message : checking.Result;
                if (problem == null)
                {
                    successCallback(package);
                }
                else
                {
                    Log.Warning("The package " + url + " is refused: " + problem);
                    package.Unload(true);
                    cache.Forget(location, version);
                    errorCallback(Translation.GetTextTranslated("invalid_bundle"));
                }
            }
            finishCallback();
        }
        finally
        {
            if (unclaimed != null)
            {
                unclaimed.Unload(true);
                if (!request.FromCache)
                {
                    cache.Forget(location, version);
                }
            }
        }
    }

    private IEnumerator DoLoadBundle(Action successCallback, Action<string> errorCallback)
    {
        var cache = PackageCache.ForEngine();
        var location = bundlePathServer ?? "";
        // A held package is found under the location it was downloaded from too: a catalogue that moved
        // the book's package to a new location must not make the device forget the package it holds.
        if (!cache.IsHeld(location, bundleVersionLocal) && !string.IsNullOrEmpty(bundlePathLocal) && cache.IsHeld(bundlePathLocal, bundleVersionLocal))
        {
            location = bundlePathLocal;
        }
        using var request = PackageRequest.Get(bundlesBaseUrl + bundlePathServer, location, bundleVersionLocal, cache);
        request.Send();
        while (!request.IsDone)
        {
            yield return Wait.EndOfFrame;
        }
        if (request.Package == null)
        {
            Log.Warning("No package could be loaded for the book " + path + ": " + request.Error);
            errorCallback(Translation.GetTextTranslated("invalid_bundle"));
        }
        else
        {
            bundle = request.Package;
            successCallback();
        }
    }

    /// <summary>The "path" of every colouring of the book's stories (those that read).</summary>
    private IEnumerable<string> PagePaths() =>
        GetStories().Where(story => story["pages"] is { IsArray: true }).SelectMany(story => story["pages"]!.Items)
            .Select(page => page["path"]).OfType<JsonValue>().Where(path => path.IsString && SafePath.IsSegment(path.AsString)).Select(path => path.AsString);

    /// <summary>The path of an absolute URL (its location on its server), or the text itself.</summary>
    private static string LocationOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && !uri.IsFile ? uri.AbsolutePath : url;
}
