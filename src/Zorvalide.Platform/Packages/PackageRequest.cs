using Zorvalide.Platform.Http;

namespace Zorvalide.Platform.Packages;

/// <summary>
/// Fetches a content package by URL and version, polled once per frame like a <see cref="WebRequest"/>.
/// A package the cache holds under the same relative location and version is opened from the device
/// without a transfer; otherwise the body is streamed into the cache and opened once it arrived whole.
/// When the request is done, <see cref="Package"/> is the opened package, or none when the transfer failed
/// (<see cref="IsNetworkError"/>, <see cref="IsHttpError"/>) or the data is no package.
/// </summary>
public sealed class PackageRequest : IDisposable
{
    private readonly PackageCache cache;
    private readonly string location;
    private readonly int version;
    private WebRequest? transfer;
    private bool sent;
    private bool done;

    private PackageRequest(string url, string location, int version, PackageCache cache)
    {
        Url = url;
        this.location = location;
        this.version = version;
        this.cache = cache;
    }

    /// <param name="url">Where to fetch the package when the cache does not hold it.</param>
    /// <param name="location">The package's location relative to its base URL: the cache key with <paramref name="version"/>.</param>
    public static PackageRequest Get(string url, string location, int version, PackageCache cache) =>
        new(url, location, version, cache);

    public string Url { get; }

    /// <summary>Whether the package came from the device's cache rather than a transfer.</summary>
    public bool FromCache { get; private set; }

    /// <summary>Starts the request; returns at once.</summary>
    public void Send()
    {
        if (sent)
        {
            throw new InvalidOperationException("A package request is sent only once.");
        }
        sent = true;
        if (cache.IsHeld(location, version))
        {
            FromCache = true;
            Finish();
            return;
        }
        transfer = WebRequest.GetFile(Url, cache.PathFor(location, version));
        transfer.Send();
    }

    public bool IsDone
    {
        get
        {
            if (!done && transfer is { IsDone: true })
            {
                Finish();
            }
            return done;
        }
    }

    public float Progress => done ? 1f : transfer?.DownloadProgress ?? 0f;

    public bool IsNetworkError => transfer is { IsNetworkError: true };

    public bool IsHttpError => transfer is { IsHttpError: true };

    /// <summary>The transport's error text, or why the data is no package; none on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The opened package once done; the caller owns it.</summary>
    public ContentPackage? Package { get; private set; }

    /// <summary>Releases the request, cancelling a running transfer (a package already opened stays with the caller).</summary>
    public void Dispose() => transfer?.Dispose();

    private void Finish()
    {
        done = true;
        if (transfer is { Error: { } transportError })
        {
            Error = transportError;
            return;
        }
        try
        {
            Package = ContentPackage.Open(cache.PathFor(location, version));
        }
        catch (InvalidPackageException exception)
        {
            // What is not a package must not answer later requests for this location and version.
            cache.Forget(location, version);
            Error = exception.Message;
        }
    }
}
