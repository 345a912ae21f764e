namespace Zorvalide.Platform.Packages;

/// <summary>
/// Loads one asset of a package off the main thread, polled once per frame: when <see cref="IsDone"/>,
/// <see cref="Asset"/> is the asset, or none when the package holds no such asset.
/// </summary>
public sealed class AssetRequest<T> where T : class
{
    private readonly Task<T?> loading;

    private AssetRequest(ContentPackage package, string name)
    {
        Name = name;
        loading = EngineServices.RunInBackground(() => package.LoadAsset<T>(name));
    }

    public static AssetRequest<T> Start(ContentPackage package, string name)
    {
        ArgumentNullException.ThrowIfNull(package);
        ArgumentNullException.ThrowIfNull(name);
        return new AssetRequest<T>(package, name);
    }

    public string Name { get; }

    public bool IsDone => loading.IsCompleted;

    /// <summary>The loaded asset once done; none while loading, when absent, or when the package was unloaded meanwhile.</summary>
    public T? Asset => loading.IsCompletedSuccessfully ? loading.Result : null;

    /// <summary>Why the load failed, once done; none when it did not.</summary>
    public string? Error => loading.IsFaulted ? loading.Exception!.GetBaseException().Message : null;
}
