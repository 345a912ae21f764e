/*
 * Tests the one-time answer of a FilePickRequest, which may come from another thread than the one
 * polling IsDone. An answer is a path, a cancellation or an error.
 */
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Host;

namespace Zorvalide.Platform.Tests.Camera;

public sealed class FilePickRequestTests
{
    [Fact]
    public async Task An_answer_from_another_thread_is_seen_whole_and_only_the_first_counts()
    {
        var picker = new ScriptedFilePicker();
        var request = picker.ChoosePhoto();
        Assert.False(request.IsDone);

        await Task.Run(() => request.Choose("/home/user/page.jpg"));
        // Choose has already completed the request, so this later failure is dropped and Error
        // stays null.
        request.Fail("too late");

        Assert.Same(request, Assert.Single(picker.Requests));
        Assert.Equal((true, "/home/user/page.jpg", (string?)null), (request.IsDone, request.Path, request.Error));
    }

    [Fact]
    public void A_cancelled_or_failed_question_has_no_file()
    {
        var cancelled = new FilePickRequest();
        var failed = new FilePickRequest();

        cancelled.Cancel();
        failed.Fail("No file dialog is available.");

        // A cancellation leaves both Path and Error null, which is how a caller tells it from a
        // failure.
        Assert.Equal((true, (string?)null, (string?)null), (cancelled.IsDone, cancelled.Path, cancelled.Error));
        Assert.Equal((true, (string?)null, "No file dialog is available."), (failed.IsDone, failed.Path, failed.Error));
    }
}
