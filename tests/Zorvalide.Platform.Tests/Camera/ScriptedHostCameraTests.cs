/*
 * Checks how a scripted host answers a request for camera permission. HeadlessHost supplies the
 * scene and its frames, ScriptedHostActivity holds the status and the answer, and an Answers
 * component on the target object records which handler was called.
 */
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.Tests.Camera;

public sealed class ScriptedHostCameraTests
{
    [Theory]
    [InlineData(true, 1, "InitCamMessage")]
    [InlineData(false, 2, "DeniedMessage")]
    public void A_camera_question_is_answered_by_message_on_the_next_frame(bool accept, int status, string method)
    {
        var run = new HeadlessHost();
        var answers = run.Scene.CreateObject("PhotoCanvas").AddComponent<Answers>();
        var host = new ScriptedHostActivity { CameraRequestAnswer = accept };

        Assert.Equal(0, host.getCameraPermission());
        host.requestCameraPermissions("PhotoCanvas", "InitCamMessage", "DeniedMessage");
        // The request only queues its answer; the handler runs during the step that follows.
        Assert.Empty(answers.Received);
        run.Step();

        Assert.Equal([method], answers.Received);
        Assert.Equal(status, host.getCameraPermission());
        Assert.Empty(host.PendingRequests);
    }

    [Fact]
    public void Without_a_set_answer_the_question_waits_for_the_test()
    {
        var run = new HeadlessHost();
        var answers = run.Scene.CreateObject("PhotoCanvas").AddComponent<Answers>();
        var host = new ScriptedHostActivity { CameraPermission = 2 };

        Assert.Equal(2, host.getCameraPermission());
        host.CameraPermission = 0;
        host.requestCameraPermissions("PhotoCanvas", "InitCamMessage", "DeniedMessage");
        // CameraRequestAnswer is unset here, so three frames pass in silence until Answer is
        // called, and one more step delivers the message.
        run.Step(3);
        Assert.Empty(answers.Received);
        host.Answer(accept: false);
        run.Step();

        Assert.Equal(["DeniedMessage"], answers.Received);
    }

    /// <summary>
    /// Handlers are reached by name: the object's name and these method names must match the
    /// strings given to requestCameraPermissions.
    /// </summary>
    private sealed class Answers : Component
    {
        public List<string> Received { get; } = [];

        public void InitCamMessage(string argument) => Received.Add(nameof(InitCamMessage));

        public void DeniedMessage(string argument) => Received.Add(nameof(DeniedMessage));
    }
}
