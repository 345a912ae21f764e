namespace Zorvalide.Platform.Scene;

/// <summary>Time as the frame loop sees it.</summary>
public sealed class FrameClock
{
    /// <summary>Seconds since the first frame, at the start of the current frame.</summary>
    public float Time => throw new NotImplementedException();

    /// <summary>Duration of the previous frame in seconds.</summary>
    public float DeltaTime => throw new NotImplementedException();

    public long FrameCount => throw new NotImplementedException();

    public int TargetFrameRate
    {
        get => throw new NotImplementedException();
        set => throw new NotImplementedException();
    }

    /// <summary>Advances to the next frame by <paramref name="deltaSeconds"/>.</summary>
    public void Advance(float deltaSeconds) => throw new NotImplementedException();
}
