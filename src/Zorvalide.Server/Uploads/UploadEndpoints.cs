/*
 * Turns upload requests into stored records and serves the pages and pictures behind the returned
 * links. The POST side reads the form into the store's incoming folder, has CheckForm look for a
 * reason to refuse, builds a record with NewRecord and saves it; the link is then made from the id
 * the store gives back. The GET side checks the id before asking the store, inside
 * WhileStoreAnswers. Store failures are answered differently: uploads get a refusal with status
 * 200, pages and pictures a 503.
 */
using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Server.Catalogue;

namespace Zorvalide.Server.Uploads;

/// <summary>
/// The upload endpoints and the pages at the links they return. A refused upload is answered with
/// HTTP 200 and {"code":0,"message":…}: the app treats every error status as a transport failure, so
/// only a 200 lets the user read why.
/// </summary>
internal sealed class UploadEndpoints(IUploadStore store)
{
    /// <summary>The text fields an upload's row keeps, in the order of its record.</summary>
    private const string StoreUnavailable = "The server could not store the upload; please try again later.";

    /// <summary>
    /// The order is fixed twice: NewRecord picks the values by position, and UploadKey hashes them
    /// in this sequence. Reordering the list would put values into the wrong fields and change the
    /// key of an upload sent again.
    /// </summary>
    private static readonly string[] StoredFields = ["app_key", "name", "country", "language", "book_path", "page_path", "is_public", "story_version_id"];

    public async Task<IResult> UploadColoringAsync(HttpContext context)
    {
        // The form stays undisposed until the answer is built, since saving still needs its staged
        // files.
        using var form = await UploadForm.ReadAsync(context.Request, store.IncomingFolder, context.RequestAborted);
        if (CheckForm(form) is { } refusal)
        {
            return Refuse(refusal);
        }
        if (form.Files.Count != 1 || form.Files[0].FieldName != "coloring")
        {
            return Refuse("The form must hold exactly one file, \"coloring\".");
        }
        var record = NewRecord(form, "coloring", [form.Files[0].FieldName]);
        // The link uses the id from the store and not record.Id: for a repeated upload the store
        // returns the first one's id, and the new one was never stored.
        return await SaveAsync(context, record, form, id => Results.Json(new { code = 1, link = BaseUrl(context) + "/coloring/" + id }));
    }

    public async Task<IResult> UploadColoringsAsync(HttpContext context)
    {
        using var form = await UploadForm.ReadAsync(context.Request, store.IncomingFolder, context.RequestAborted);
        if (CheckForm(form) is { } refusal)
        {
            return Refuse(refusal);
        }
        if (form.Files.Count == 0)
        {
            return Refuse("The form holds no colouring.");
        }
        // The field names keep the order of the form's files, so name number n belongs to picture
        // number n in the store.
        var record = NewRecord(form, "story", [.. form.Files.Select(file => file.FieldName)]);
        return await SaveAsync(context, record, form, id => Results.Json(new { code = 1, story_url = BaseUrl(context) + "/story/" + id }));
    }

    public async Task<IResult> BookLinkOpenAsync(HttpContext context)
    {
        using var form = await UploadForm.ReadAsync(context.Request, store.IncomingFolder, context.RequestAborted);
        if (CheckForm(form) is { } refusal)
        {
            return Refuse(refusal);
        }
        try
        {
            // The five fields go straight into the event, without a record or an upload key.
            await store.RecordLinkOpenAsync(new LinkOpenEvent(form.Field("app_key"), form.Field("name"), form.Field("country"), form.Field("language"), form.Field("book_link_id"), DateTime.UtcNow), context.RequestAborted);
        }
        catch (DbException exception)
        {
            Log.Error("Cannot record a link open: " + exception.Message);
            return Refuse(StoreUnavailable);
        }
        return Results.Json(new { code = 1 });
    }

    /// <summary>
    /// An unknown id, a malformed one and the id of a story all give the same 404 page.
    /// </summary>
    public Task<IResult> ColoringPageAsync(string id, CancellationToken token) =>
        WhileStoreAnswers(async () => await FindAsync(id, "coloring", token) is { } upload ? CatalogueServer.Html(HtmlPages.Coloring(upload)) : NotFound());

    public Task<IResult> StoryPageAsync(string id, CancellationToken token) =>
        WhileStoreAnswers(async () => await FindAsync(id, "story", token) is { } upload ? CatalogueServer.Html(HtmlPages.Story(upload)) : NotFound());

    /// <summary>
    /// The id's form and the index are tested before the store is called, which matters because the
    /// file-based store builds a path from them. A miss is a bare 404 without a page.
    /// </summary>
    public Task<IResult> PictureAsync(string id, int index, CancellationToken token) =>
        WhileStoreAnswers(async () => UploadIds.IsId(id) && index >= 0 && await store.OpenPictureAsync(id, index, token) is { } picture
            ? Results.Stream(picture, "image/png")
            : Results.NotFound());

    /// <summary>
    /// Returns the reason to refuse, or null when the form is acceptable. The first problem found
    /// decides: the form's own refusal, then a missing app_key, then the files in order.
    /// </summary>
    private static string? CheckForm(UploadForm form)
    {
        if (form.Refusal != null)
        {
            return form.Refusal;
        }
        if (form.Field("app_key").Length == 0)
        {
            return "The form has no app_key.";
        }
        foreach (var file in form.Files)
        {
            if (PngCheck.Problem(file.TemporaryPath) is { } problem)
            {
                return $"The file \"{file.FieldName}\" {problem}.";
            }
        }
        return null;
    }

    private static UploadRecord NewRecord(UploadForm form, string kind, IReadOnlyList<string> files)
    {
        // Index 0 is the kind and 1 to 8 are the stored fields, from app_key at 1 to
        // story_version_id at 8.
        string[] texts = [kind, .. StoredFields.Select(form.Field)];
        // The id and the time are new on each call and stay out of the key. The same content sent
        // again therefore has another id but an equal key, by which the store recognises it.
        return new(UploadIds.NewId(), kind, texts[1], texts[2], texts[3], texts[4], texts[5], texts[6], texts[7], texts[8], files, DateTime.UtcNow, UploadKey(texts, form.Files));
    }

    /// <summary>The SHA-256 digest of the kind, the stored fields and the pictures (name and digest of each, in order), each text length-prefixed.</summary>
    private static string UploadKey(IEnumerable<string> texts, IReadOnlyList<StagedFile> files)
    {
        using var digest = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // The length prefix keeps neighbouring values apart: "ab","c" is hashed as 2,ab,1,c and
        // "a","bc" as 1,a,2,bc, where plain joining would give "abc" for both.
        void Add(ReadOnlySpan<byte> bytes)
        {
            Span<byte> length = stackalloc byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(length, bytes.Length);
            digest.AppendData(length);
            digest.AppendData(bytes);
        }
        foreach (var text in texts)
        {
            Add(Encoding.UTF8.GetBytes(text));
        }
        foreach (var file in files)
        {
            Add(Encoding.UTF8.GetBytes(file.FieldName));
            // The digest computed on receipt stands for the picture, so the files need not be read
            // again here.
            Add(file.Sha256);
        }
        // Gives 64 lowercase hexadecimal characters for the 32 bytes.
        return Convert.ToHexStringLower(digest.GetHashAndReset());
    }

    private async Task<IResult> SaveAsync(HttpContext context, UploadRecord record, UploadForm form, Func<string, IResult> answer)
    {
        string id;
        try
        {
            // DbException covers the errors of both database libraries; the other two types come
            // from file operations. A cancelled request is not among them and passes through.
            id = await store.SaveAsync(record, form.Files, context.RequestAborted);
        }
        catch (Exception exception) when (exception is IOException or DbException or UnauthorizedAccessException)
        {
            Log.Error("Cannot store an upload: " + exception.Message);
            return Refuse(StoreUnavailable);
        }
        // Outside the try, so an error while building the answer is not reported as a storage
        // failure.
        return answer(id);
    }

    /// <summary>
    /// Gives null for a malformed id, an unknown one, or an upload of the other kind, so a
    /// colouring's id does not open a story page.
    /// </summary>
    private async Task<UploadRecord?> FindAsync(string id, string kind, CancellationToken token) =>
        UploadIds.IsId(id) && await store.FindAsync(id, token) is { } upload && upload.Kind == kind ? upload : null;

    /// <summary>A page or picture while the database does not answer: the proxy or the browser may try again.</summary>
    private static async Task<IResult> WhileStoreAnswers(Func<Task<IResult>> answer)
    {
        try
        {
            // Awaited here and not returned as a task; otherwise a database error would surface
            // after the catch had been left.
            return await answer();
        }
        catch (DbException exception)
        {
            Log.Error("Cannot read an upload: " + exception.Message);
            return CatalogueServer.Html(HtmlPages.Unavailable(), StatusCodes.Status503ServiceUnavailable);
        }
    }

    private static IResult Refuse(string message) => Results.Json(new { code = 0, message });

    private static IResult NotFound() =>
        CatalogueServer.Html(HtmlPages.NotFound("No upload has this link."), StatusCodes.Status404NotFound);

    /// <summary>
    /// Includes the path base, so links stay right when the application is mounted under a prefix.
    /// It adds no slash at the end, so callers begin their part with one.
    /// </summary>
    private static string BaseUrl(HttpContext context) =>
        context.Request.Scheme + "://" + context.Request.Host + context.Request.PathBase;
}
