namespace Zorvalide.Platform;

/// <summary>The time some <see cref="EngineServices"/> are current; disposing it restores the ones before.</summary>
public readonly struct ServicesScope : IDisposable
{
    private readonly EngineServices? previous;

    internal ServicesScope(EngineServices? previous) => this.previous = previous;

    public void Dispose() => EngineServices.Restore(previous);
}
