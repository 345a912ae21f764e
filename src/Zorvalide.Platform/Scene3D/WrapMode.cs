namespace Zorvalide.Platform.Scene3D;

/// <summary>What a clip's pose does once its time passes the clip's length.</summary>
public enum WrapMode
{
    /// <summary>Whatever the component's wrap mode says (for a state), else <see cref="Once"/>.</summary>
    Default = 0,

    /// <summary>Plays once: the pose holds the last frame while the time goes on until the clip is stopped.</summary>
    Once = 1,

    Loop = 2,

    PingPong = 4,

    /// <summary>As <see cref="Once"/>; kept apart for content that names it.</summary>
    ClampForever = 8,
}
