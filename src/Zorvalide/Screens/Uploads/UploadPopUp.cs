using System.Collections;
using Zorvalide.Foundation;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Http;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>
/// What the two upload pop-ups share: three panels (before the upload, uploading, failed), a progress ring that
/// never looks empty, and the upload task, which sends the form, follows its progress without holding up the
/// frame, and ends on the share sheet or on the failure panel.
/// </summary>
public abstract class UploadPopUp : Component
{
    public const float MinimumProgress = 0.1f;

    /// <summary>The largest answer read: the server answers with a short JSON object.</summary>
    private const int MaxAnswerBytes = 64 * 1024;

    public Text title = null!;
    public SceneObject preUpload = null!;
    public SceneObject uploading = null!;
    public SceneObject uploadFail = null!;
    public RadialProgress progressBar = null!;
    public Text errorMessage = null!;
    public SceneObject backButton = null!;

    private FadeCanvas? screen;

    /// <summary>The answer's key that holds the link to share.</summary>
    protected abstract string LinkKey { get; }

    /// <summary>The state of a new pop-up: before the upload, with its back button.</summary>
    public void ShowPreUpload()
    {
        preUpload.SetActive(true);
        backButton.SetActive(true);
        uploading.SetActive(false);
        uploadFail.SetActive(false);
        SetProgress(0);
    }

    /// <summary>The upload button.</summary>
    public void ClickUpload()
    {
        if (uploading.ActiveSelf)
        {
            return;
        }
        SetTitle(Translation.GetTextTranslated("uploading"));
        preUpload.SetActive(false);
        uploading.SetActive(true);
        backButton.SetActive(false);
        StartTask(Upload(), "Upload");
    }

    public void DisplayUploadFail(string message)
    {
        backButton.SetActive(true);
        uploading.SetActive(false);
        uploadFail.SetActive(true);
        SetTitle(Translation.GetTextTranslated("upload_fail"));
        errorMessage.Content = Translation.GetTextTranslated("upload_fail_message") + ":\n" + message;
        Translation.SetTextFont(errorMessage);
        Log.Error(message);
    }

    /// <summary>The back button: hides the pop-up and discards it.</summary>
    public void Close()
    {
        SceneObject.SetActive(false);
        SceneObject.Destroy();
    }

    protected override void Start() => screen = SceneObject.GetComponentInParent<FadeCanvas>();

    /// <summary>A pop-up goes with the screen it lies on when that screen is left (its back key, say), its upload with it.</summary>
    protected override void Update()
    {
        if (screen != null && screen.Group.Alpha == 0 && !screen.Group.BlocksRaycasts)
        {
            Close();
        }
    }

    /// <summary>Shows <paramref name="progress"/> on the ring, kept between <see cref="MinimumProgress"/> and 1.</summary>
    public void SetProgress(float progress) => progressBar.SetTargetFill(ClampProgress(progress));

    public static float ClampProgress(float progress) => float.IsNaN(progress) ? MinimumProgress : Math.Clamp(progress, MinimumProgress, 1);

    /// <summary>The address and the form of the upload, made when it starts.</summary>
    /// <exception cref="IOException">A colouring's picture cannot be read.</exception>
    protected abstract (string Url, MultipartForm Form) BuildForm();

    protected void SetTitle(string text)
    {
        title.Content = text;
        Translation.SetTextFont(title);
    }

    private IEnumerator Upload()
    {
        backButton.SetActive(false);
        string url;
        MultipartForm form;
        try
        {
            (url, form) = BuildForm();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            DisplayUploadFail(exception.Message);
            yield break;
        }
        // Disposed however the task ends: a pop-up destroyed mid-upload cancels its transfer.
        using var request = WebRequest.Post(url, form);
        request.Send();
        while (!request.IsDone)
        {
            SetProgress(request.UploadProgress);
            yield return Wait.Seconds(0.01f);
        }
        SetProgress(1);
        if (request.IsNetworkError || request.IsHttpError)
        {
            DisplayUploadFail(request.Error ?? "");
            yield break;
        }
        if (ReadAnswer(request.Data) is not { } answer)
        {
            DisplayUploadFail("The server's answer could not be read.");
            yield break;
        }
        if (answer["code"] is not { IsNumber: true } code || code.AsFloat != 1)
        {
            DisplayUploadFail(answer["message"] is { IsString: true } message ? Decoded(message.AsString) : "");
            yield break;
        }
        if (answer[LinkKey] is not { IsString: true } link || link.AsString.Length == 0)
        {
            DisplayUploadFail("The server's answer has no \"" + LinkKey + "\".");
            yield break;
        }
        Share.ShareStory(Decoded(link.AsString));
        SetTitle(Translation.GetTextTranslated("upload_success"));
        yield return Wait.Seconds(1);
        Close();
    }

    /// <summary>The answer as a JSON object; none, with the reason logged, for anything else (an HTML page, a cut-off text).</summary>
    private static JsonValue? ReadAnswer(byte[] data)
    {
        try
        {
            var answer = JsonValue.Parse(data, MaxAnswerBytes);
            if (answer.IsObject)
            {
                return answer;
            }
            Log.Warning("The upload's answer is no JSON object: " + Excerpt(data));
        }
        catch (JsonDataException exception)
        {
            Log.Warning("The upload's answer is no JSON (" + exception.Message + "): " + Excerpt(data));
        }
        return null;
    }

    /// <summary>A text of the answer as the server meant it: the JSON values keep their escapes as written
    /// (a server writes a quote as \" or \u0022, an ampersand as \u0026).</summary>
    private static string Decoded(string raw) => System.Text.Json.JsonSerializer.Deserialize<string>("\"" + raw + "\"") ?? "";

    private static string Excerpt(byte[] data) => System.Text.Encoding.UTF8.GetString(data, 0, Math.Min(data.Length, 200));
}
