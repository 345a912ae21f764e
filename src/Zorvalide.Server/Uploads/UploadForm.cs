/*
 * Reads a multipart request part by part and hands back a form that its caller must check and
 * dispose. ReadAsync sends a file part to ReceiveFile and any other form field to ReceiveField;
 * both copy through CopyBounded, which drains what exceeds the limit. The first problem sets
 * Refusal, and from then on parts are only drained, so Refusal has to be looked at before the
 * fields or files are used. The form owns its staged files: Dispose deletes whatever still lies at
 * their temporary paths, so a file to be kept must be moved away first.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace Zorvalide.Server.Uploads;

/// <summary>
/// A multipart form read as a stream: text fields in memory, file parts into the storage folder's
/// incoming area (nothing goes to the system's temporary folder), each within its bounds. A form that
/// breaks a bound is read to its end all the same, so the client still gets to read the refusal.
/// </summary>
internal sealed class UploadForm : IDisposable
{
    public const long MaxFileBytes = 10L * 1024 * 1024;
    private const int MaxFieldBytes = 16 * 1024;
    private const int MaxParts = 200;

    /// <summary>
    /// Kept in the order sent, repeated names included; Field takes the first match by exact,
    /// case-sensitive name.
    /// </summary>
    private readonly List<KeyValuePair<string, string>> fields = [];
    private readonly List<StagedFile> files = [];

    private UploadForm()
    {
    }

    public IReadOnlyList<StagedFile> Files => files;

    /// <summary>Why the form cannot be taken; none when it was read whole within its bounds.</summary>
    public string? Refusal { get; private set; }

    /// <summary>The first field of that name; "" when absent.</summary>
    public string Field(string name) => fields.FirstOrDefault(field => field.Key == name).Value ?? "";

    /// <summary>
    /// Tells a field sent empty from one not sent, which Field answers with the same "".
    /// </summary>
    public bool HasField(string name) => fields.Exists(field => field.Key == name);

    public static async Task<UploadForm> ReadAsync(HttpRequest request, string incomingFolder, CancellationToken token)
    {
        var form = new UploadForm();
        // The boundary may come quoted, so the quotes are removed before its length is checked: 1
        // to 200 characters. No file is staged yet, so nothing needs deleting if the drain below
        // fails.
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var mediaType)
            || !mediaType.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase)
            || HeaderUtilities.RemoveQuotes(mediaType.Boundary).Value is not { Length: > 0 and <= 200 } boundary)
        {
            form.Refusal = "The request is not a multipart form.";
            await Drain(request.Body, token);
            return form;
        }
        try
        {
            var reader = new MultipartReader(boundary, request.Body) { HeadersLengthLimit = 16 * 1024 };
            var parts = 0;
            while (await reader.ReadNextSectionAsync(token) is { } section)
            {
                // The tests stop at the first that holds, so after a refusal nothing more is
                // counted or parsed. Part 201 is the first one too many.
                if (form.Refusal != null || ++parts > MaxParts
                    || !ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition)
                    || !disposition.DispositionType.Equals("form-data", StringComparison.OrdinalIgnoreCase))
                {
                    // Keeps the earliest reason; the parts after a refusal come through here too,
                    // merely to be drained.
                    form.Refusal ??= parts > MaxParts ? "The form holds too many parts." : "The form holds a part that is not a form field.";
                    await Drain(section.Body, token);
                    continue;
                }
                var name = HeaderUtilities.RemoveQuotes(disposition.Name).Value ?? "";
                if (disposition.IsFileDisposition())
                {
                    await form.ReceiveFile(section, disposition, name, incomingFolder, token);
                }
                else
                {
                    await form.ReceiveField(section, name, token);
                }
            }
        }
        catch (IOException)
        {
            form.Refusal ??= "The form is not well formed.";
        }
        catch (InvalidDataException)
        {
            form.Refusal ??= "The form is not well formed.";
        }
        catch
        {
            // A client gone mid-form leaves nothing behind.
            form.Dispose();
            throw;
        }
        return form;
    }

    public void Dispose()
    {
        foreach (var file in files)
        {
            File.Delete(file.TemporaryPath);
        }
    }

    private async Task ReceiveField(MultipartSection section, string name, CancellationToken token)
    {
        using var buffer = new MemoryStream();
        if (!await CopyBounded(section.Body, buffer, MaxFieldBytes, token))
        {
            Refusal = $"The field \"{name}\" is too long.";
            return;
        }
        // GetBuffer returns the whole backing array, which can be longer than the content, so
        // decoding stops at Length.
        fields.Add(new(name, Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length)));
    }

    private async Task ReceiveFile(MultipartSection section, ContentDispositionHeaderValue disposition, string name, string incomingFolder, CancellationToken token)
    {
        Directory.CreateDirectory(incomingFolder);
        // The name on disk is generated; the client's file name is only recorded in the
        // StagedFile.
        var path = Path.Combine(incomingFolder, Guid.NewGuid().ToString("N") + ".part");
        using var digest = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        bool withinBound;
        long length;
        try
        {
            // The stream is closed as the try block is left, before the catch deletes the file,
            // which matters where an open file cannot be deleted.
            await using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true);
            withinBound = await CopyBounded(section.Body, file, MaxFileBytes, token, digest);
            length = file.Length;
        }
        catch
        {
            File.Delete(path);
            throw;
        }
        var fileName = HeaderUtilities.RemoveQuotes(disposition.FileName).Value ?? "";
        // Added even when too large: Dispose works from this list, so a file left out of it would
        // stay in the incoming folder.
        files.Add(new StagedFile(name, fileName, section.ContentType ?? "", path, length, digest.GetHashAndReset()));
        if (!withinBound)
        {
            Refusal = $"The file \"{name}\" is larger than 10 MB.";
        }
    }

    /// <summary>Copies at most <paramref name="limit"/> bytes; what is beyond is read and dropped. False when there was more.</summary>
    private static async Task<bool> CopyBounded(Stream source, Stream target, long limit, CancellationToken token, IncrementalHash? digest = null)
    {
        var chunk = new byte[81920];
        long total = 0;
        int count;
        while ((count = await source.ReadAsync(chunk, token)) > 0)
        {
            total += count;
            // The chunk that crosses the limit is neither hashed nor written. With a limit of
            // 16,384, a single read of 20,000 bytes leaves the target empty, while exactly 16,384
            // bytes pass.
            if (total > limit)
            {
                await Drain(source, token);
                return false;
            }
            digest?.AppendData(chunk, 0, count);
            await target.WriteAsync(chunk.AsMemory(0, count), token);
        }
        return true;
    }

    private static async Task Drain(Stream stream, CancellationToken token)
    {
        var chunk = new byte[81920];
        while (await stream.ReadAsync(chunk, token) > 0)
        {
        }
    }
}
