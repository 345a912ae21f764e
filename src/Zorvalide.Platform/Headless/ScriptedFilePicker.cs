using Zorvalide.Platform.Host;

namespace Zorvalide.Platform.Headless;

/// <summary>A file dialog whose user is the test: every question waits in <see cref="Requests"/> until the test answers it.</summary>
public sealed class ScriptedFilePicker : IFilePicker
{
    private readonly List<FilePickRequest> requests = [];

    public IReadOnlyList<FilePickRequest> Requests => requests;

    public FilePickRequest ChoosePhoto()
    {
        var request = new FilePickRequest();
        requests.Add(request);
        return request;
    }
}
