namespace Zorvalide.Platform.Host;

/// <summary>
/// A question to the user for a file, polled once per frame. The answer may come from any thread; the
/// frame thread sees <see cref="IsDone"/> only once <see cref="Path"/> and <see cref="Error"/> are final.
/// </summary>
public sealed class FilePickRequest
{
    private Answer? answer;

    public bool IsDone => Volatile.Read(ref answer) != null;

    /// <summary>The chosen file; null while waiting, when the user cancelled, or on failure.</summary>
    public string? Path => Volatile.Read(ref answer)?.Path;

    /// <summary>Why no file could be asked for, in words the user may see; null otherwise.</summary>
    public string? Error => Volatile.Read(ref answer)?.Error;

    /// <summary>The user chose <paramref name="path"/>; the first answer counts.</summary>
    public void Choose(string path) => Complete(new Answer(path, null));

    public void Cancel() => Complete(new Answer(null, null));

    public void Fail(string error) => Complete(new Answer(null, error));

    private void Complete(Answer given) => Interlocked.CompareExchange(ref answer, given, null);

    private sealed record Answer(string? Path, string? Error);
}
