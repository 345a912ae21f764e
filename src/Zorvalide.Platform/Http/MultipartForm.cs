namespace Zorvalide.Platform.Http;

/// <summary>The fields and files of a multipart POST, in the order they are added.</summary>
public sealed class MultipartForm
{
    public void AddField(string name, string value) => throw new NotImplementedException();

    public void AddFile(string name, byte[] content, string fileName, string contentType) => throw new NotImplementedException();
}
