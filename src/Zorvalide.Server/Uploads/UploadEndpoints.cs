using Microsoft.AspNetCore.Http;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Server.Catalogue;

namespace Zorvalide.Server.Uploads;

/// <summary>
/// The upload endpoints and the pages at the links they return. A refused upload is answered with
/// HTTP 200 and {"code":0,"message":…}: the app treats every error status as a transport failure, so
/// only a 200 lets the user read why.
/// </summary>
internal sealed class UploadEndpoints(UploadStore store)
{
    public async Task<IResult> UploadColoringAsync(HttpContext context)
    {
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
        return await SaveAsync(context, record, form, () => Results.Json(new { code = 1, link = BaseUrl(context) + "/coloring/" + record.Id }));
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
        var record = NewRecord(form, "story", [.. form.Files.Select(file => file.FieldName)]);
        return await SaveAsync(context, record, form, () => Results.Json(new { code = 1, story_url = BaseUrl(context) + "/story/" + record.Id }));
    }

    public async Task<IResult> BookLinkOpenAsync(HttpContext context)
    {
        using var form = await UploadForm.ReadAsync(context.Request, store.IncomingFolder, context.RequestAborted);
        if (CheckForm(form) is { } refusal)
        {
            return Refuse(refusal);
        }
        await store.RecordLinkOpenAsync(form.Field("app_key"), form.Field("name"), form.Field("country"), form.Field("language"), form.Field("book_link_id"), context.RequestAborted);
        return Results.Json(new { code = 1 });
    }

    public async Task<IResult> ColoringPageAsync(string id, CancellationToken token) =>
        await FindAsync(id, "coloring", token) is { } upload ? CatalogueServer.Html(HtmlPages.Coloring(upload)) : NotFound();

    public async Task<IResult> StoryPageAsync(string id, CancellationToken token) =>
        await FindAsync(id, "story", token) is { } upload ? CatalogueServer.Html(HtmlPages.Story(upload)) : NotFound();

    public IResult Picture(string id, int index) =>
        UploadStore.IsId(id) && index >= 0 && File.Exists(store.PicturePath(id, index))
            ? Results.File(store.PicturePath(id, index), "image/png")
            : Results.NotFound();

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

    private static UploadRecord NewRecord(UploadForm form, string kind, IReadOnlyList<string> files) =>
        new(UploadStore.NewId(), kind, form.Field("app_key"), form.Field("name"), form.Field("country"), form.Field("language"),
            form.Field("book_path"), form.Field("page_path"), form.Field("is_public"), form.Field("story_version_id"), files, DateTime.UtcNow);

    private async Task<IResult> SaveAsync(HttpContext context, UploadRecord record, UploadForm form, Func<IResult> answer)
    {
        try
        {
            await store.SaveAsync(record, form.Files, context.RequestAborted);
        }
        catch (Exception exception) when (exception is IOException or Microsoft.Data.Sqlite.SqliteException or UnauthorizedAccessException)
        {
            Log.Error("Cannot store an upload: " + exception.Message);
            return Refuse("The server could not store the upload; please try again later.");
        }
        return answer();
    }

    private async Task<UploadRecord?> FindAsync(string id, string kind, CancellationToken token) =>
        UploadStore.IsId(id) && await store.FindAsync(id, token) is { } upload && upload.Kind == kind ? upload : null;

    private static IResult Refuse(string message) => Results.Json(new { code = 0, message });

    private static IResult NotFound() =>
        CatalogueServer.Html(HtmlPages.NotFound("No upload has this link."), StatusCodes.Status404NotFound);

    private static string BaseUrl(HttpContext context) =>
        context.Request.Scheme + "://" + context.Request.Host + context.Request.PathBase;
}
