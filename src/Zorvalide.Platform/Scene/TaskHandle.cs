namespace Zorvalide.Platform.Scene;

/// <summary>A running step-wise task; yielding it from another task waits until it ends.</summary>
public sealed class TaskHandle
{
    public string? Name => throw new NotImplementedException();

    public bool IsDone => throw new NotImplementedException();
}
