namespace Zorvalide.Platform.Scene;

/// <summary>What a step-wise task can yield besides null (next frame) and another task.</summary>
public abstract class Wait
{
    public static Wait Seconds(float seconds) => throw new NotImplementedException();

    /// <summary>Resumes after every update of the current frame has run.</summary>
    public static Wait EndOfFrame => throw new NotImplementedException();
}
