namespace Zorvalide.Platform.Host;

/// <summary>The system's own dialog for choosing a file.</summary>
public interface IFilePicker
{
    /// <summary>Asks the user for a PNG or JPEG photo; returns at once, the answer arrives in the request.</summary>
    FilePickRequest ChoosePhoto();
}
