/*
 * Checks that a photo request still completes, with an error and no path, where no dialog service
 * runs.
 */
using Zorvalide.Desktop.Host;
using Zorvalide.Desktop.Tests.Support;

namespace Zorvalide.Desktop.Tests.Host;

public sealed class SdlFilePickerTests
{
    [NoDialogServiceFact]
    public void Without_a_dialog_service_the_question_fails_with_a_text_to_show()
    {
        using var picker = new SdlFilePicker();

        var request = picker.ChoosePhoto();
        var until = DateTime.UtcNow.AddSeconds(10);
        // The request is polled through Update; the ten-second limit turns an unanswered one into
        // a failed assertion, not a hang.
        while (!request.IsDone && DateTime.UtcNow < until)
        {
            picker.Update();
            Thread.Sleep(10);
        }

        Assert.True(request.IsDone);
        Assert.Null(request.Path);
        Assert.StartsWith("The file dialog cannot be shown", request.Error);
    }
}
