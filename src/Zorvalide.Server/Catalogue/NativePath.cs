using System.Text;

namespace Zorvalide.Server.Catalogue;

/// <summary>A path and its zero-ended UTF-8 bytes, made once for the system calls that take it.</summary>
internal sealed class NativePath(string text)
{
    public string Text { get; } = text;

    public byte[] Bytes { get; } = Encoding.UTF8.GetBytes(text + '\0');
}
