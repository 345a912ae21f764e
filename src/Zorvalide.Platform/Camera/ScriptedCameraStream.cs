using Zorvalide.Platform.Host;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.Camera;

/// <summary>A stream of a <see cref="ScriptedCameraDevice"/>; the test plays the device's side with <see cref="Advance"/>.</summary>
public sealed class ScriptedCameraStream : CameraStream
{
    private readonly ScriptedCameraDevice camera;
    private int delivered;

    internal ScriptedCameraStream(ScriptedCameraDevice camera, Resolution requested, FrameClock? clock)
        : base(camera.Device.Name, requested, camera.IsVideoVerticallyMirrored, clock)
    {
        this.camera = camera;
    }

    /// <summary>True while the device is open: from the first <see cref="CameraStream.Play"/> until <see cref="CameraStream.Stop"/>.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The device delivers its next frame (the last one again once all were delivered), when it is playing.</summary>
    public void Advance()
    {
        if (!IsPlaying || camera.Frames.Count == 0)
        {
            return;
        }
        if (delivered == camera.DisconnectAfterFrames)
        {
            ReportError(ScriptedCamera.DisconnectedMessage);
            return;
        }
        var frame = camera.Frames[Math.Min(delivered, camera.Frames.Count - 1)];
        frame.Pixels.CopyTo(BeginFrame(frame.Width, frame.Height));
        PublishFrame();
        delivered++;
    }

    protected override void OnPlay()
    {
        IsOpen = true;
        if (delivered == 0)
        {
            Advance();
        }
    }

    protected override void OnPause()
    {
    }

    protected override void OnStop() => IsOpen = false;
}
