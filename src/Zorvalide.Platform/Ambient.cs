namespace Zorvalide.Platform;

/// <summary>
/// A service slot of <see cref="Engine"/>: what was installed in the current flow of execution wins over
/// what was installed last anywhere, so that headless hosts running side by side (parallel tests) each
/// see their own services, while an app that installs its services once sees them everywhere.
/// </summary>
internal sealed class Ambient<T> where T : class
{
    private readonly AsyncLocal<T?> local = new();
    private T? global;

    public T? Value
    {
        get => local.Value ?? global;
        set
        {
            local.Value = value;
            global = value;
        }
    }
}
