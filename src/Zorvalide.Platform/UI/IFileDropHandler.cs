namespace Zorvalide.Platform.UI;

/// <summary>
/// A component that takes files dropped on the app's window. The scene's <see cref="UIInput"/> hands a drop to the
/// topmost such component that is active and under no canvas group that is not interactable or lets touches through.
/// </summary>
public interface IFileDropHandler
{
    void OnFilesDropped(IReadOnlyList<string> paths);
}
