/*
 * Takes the app from launch to the library screen. Start does its local set-up in a fixed order,
 * then reaches AskPrivacyAgreement either directly when offline or as a callback handed to the
 * catalogue update. From there a stored "agree" leads straight to ShowLibraryUI, while any other
 * value shows the privacy panel, whose buttons carry the flow on. The migrations rewrite
 * preferences and files under the persistent data folder, and an exception in them is logged
 * without stopping the start.
 */
using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Screens;

/// <summary>
/// The start screen: runs the start-up sequence once (settings, tracking, default language, first profile,
/// migrations of older versions, a catalogue refresh when online, the privacy notice), then shows the library.
/// </summary>
public sealed class BootCanvas : FadeCanvas
{
    public const string OldBundleRecordFileName = "books_downloaded.xml";

    public ServerInterface serverInterface = null!;
    public Library library = null!;
    public LibraryCanvas libraryCanvas = null!;
    public SceneObject debugCanvas = null!;
    public Translation translation = null!;
    public SceneObject libraryUI = null!;
    public SceneObject bookUI = null!;
    public SceneObject privacyPolicyPanel = null!;
    public InternetConnectionCanvas internetConnectionCanvas = null!;

    /// <summary>The interface language for a system language (a two-letter code, optionally with a script or region).</summary>
    public static string LanguageForSystemLanguage(string systemLanguage)
    {
        // Underscore and hyphen forms are treated alike, so "zh_Hant_TW" becomes "zh", "hant",
        // "tw" and gives "cht", while "zh-CN" gives "ch". Splitting an empty string still yields
        // one empty part, so parts[0] exists and the result is "fr", as for any unlisted language.
        var parts = systemLanguage.Replace('_', '-').ToLowerInvariant().Split('-');
        return parts[0] switch
        {
            "fr" => "fr",
            "de" => "de",
            "en" => "en",
            "ko" => "kr",
            "zh" => parts.Skip(1).Any(part => part is "hant" or "tw" or "hk" or "mo") ? "cht" : "ch",
            _ => "fr",
        };
    }

    public static void SelectDefaultLanguage()
    {
        // The device language counts only while no language is stored; a stored choice survives
        // later starts.
        if (Translation.GetLanguage() != "")
        {
            return;
        }
        var code = LanguageForSystemLanguage(Engine.Device.SystemLanguage);
        Translation.SetLanguage(code);
        Country.SetCountry(code);
        // Comes after both codes are stored, so that the refreshed texts can pick up the new
        // language.
        LocalizeText.RefreshAllTranslation();
    }

    public void ClickAgreePrivacyPolicy()
    {
        // AskPrivacyAgreement compares with exactly this text, so a later start that finds it
        // skips the panel.
        Engine.Preferences.SetString("privacy_policy_agreement", "agree");
        privacyPolicyPanel.SetActive(false);
        ShowLibraryUI();
    }

    /// <summary>Stores the refusal and says why the app closes; it closes when that message is closed.</summary>
    public void ClickDisagreePrivacyPolicy()
    {
        // Only "agree" passes AskPrivacyAgreement, so after a refusal the panel is shown again at
        // the next start.
        Engine.Preferences.SetString("privacy_policy_agreement", "disagree");
        privacyPolicyPanel.SetActive(false);
        PopUpTools.CreatePopUpInfo("privacy_policy_disagree", Engine.Device.Quit);
    }

    public void ClickReadPrivacyPolicy() => Engine.Device.OpenUrl(Tools.CombinePaths(Tools.GetServerUrl(), "privacy_policy"));

    public void ShowLibraryUI()
    {
        libraryUI.SetActive(true);
        libraryCanvas.RefreshBooks();
        bookUI.SetActive(true);
        CanvasTransition(Translation.GetLanguage() == "" ? ScreenName.Language : ScreenName.Library);
    }

    /// <summary>The data of older app versions, brought to the current layout; each step runs until it has completed once.</summary>
    public void AppMigration()
    {
        // This step has no flag in the preferences: the presence of the old file is its mark. If
        // it throws, the two steps below are also left for a later start.
        V3Migration();
        var preferences = Engine.Preferences;
        if (preferences.GetString("first_2.92_run") == "")
        {
            preferences.SetString("beta", "");
            preferences.SetString("spe", "");
            preferences.SetString("first_2.92_run", "done");
        }
        if (preferences.GetString("first_2.98_run") == "")
        {
            MoveFacePhotos();
            // Written only after the move has returned, so an exception in MoveFacePhotos leaves
            // the flag empty and the move is tried again at the next start.
            preferences.SetString("first_2.98_run", "done");
        }
    }

    /// <summary>Turns the old XML package record into entries of the current record, for the books the built-in document knows.</summary>
    public void V3Migration()
    {
        var oldRecordPath = Tools.CombinePaths(Engine.Folders.PersistentDataPath, OldBundleRecordFileName);
        if (!File.Exists(oldRecordPath))
        {
            return;
        }
        var knownBooks = JsonValue.Parse(File.ReadAllBytes(ServerInterface.GetBuiltInAppDataPath())).RequireObject("book_list");
        // A record with a document type declaration makes the load throw, and without a resolver
        // no external resource is fetched.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        XDocument record;
        // The reader is disposed at the end of this block, which closes the file before it is
        // deleted below.
        using (var reader = XmlReader.Create(oldRecordPath, settings))
        {
            record = XDocument.Load(reader);
        }
        if (record.Root is { Name.LocalName: "books" } books)
        {
            foreach (var book in books.Elements("book"))
            {
                var path = (string?)book.Attribute("path") ?? "";
                // An entry without a path, or for a book missing from the built-in document, is
                // dropped for good, since the old file is deleted afterwards.
                if (path == "" || knownBooks[path] == null)
                {
                    continue;
                }
                var versionText = (string?)book.Attribute("version") ?? "";
                // Only digits with an optional leading sign pass: "12" is read as 12, while "1.0",
                // " 12" or a missing attribute ends the whole migration with the exception below.
                if (!int.TryParse(versionText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var version))
                {
                    throw new InvalidDataException("the version \"" + versionText + "\" of the old record of " + path + " is not an integer");
                }
                library.RecordBundleVersionDownloaded(path, (string?)book.Attribute("bundle") ?? "", version);
            }
        }
        // Deleting comes last because it marks the step as done. After an exception the file
        // remains, and the next start goes through it from the first book again. A record with
        // another root element is deleted without any entry being taken.
        File.Delete(oldRecordPath);
    }

    protected override void Awake()
    {
        outlineTimeTransition = 0.05f;
        shouldDoFade = true;
    }

    protected override void Start()
    {
        base.Start();
        privacyPolicyPanel.SetActive(false);
        EventLogger.LogScreen("Main");
        // The window is landscape by construction on the desktop; only the frame rate is asked for.
        SceneObject.Scene.Clock.TargetFrameRate = 60;
        Engine.Analytics.StartTracking();
        debugCanvas.SetActive(Tools.IsDebugActivate());
        SelectDefaultLanguage();
        // A profile has to exist before the migration, because MoveFacePhotos goes through the
        // profiles by their count.
        if (!UsersManager.HasUserBeenCreatedYet())
        {
            UsersManager.CreateUser("");
        }
        ReviewCanvas.ResetReviewStatus();
        // A failed migration must not keep the user out of the app; unfinished steps keep their
        // marks and run again at the next start.
        try
        {
            AppMigration();
        }
        catch (Exception error)
        {
            Log.Error("Error durring app migration: " + error.Message);
        }
        if (!InternetConnectionCanvas.HasInternetConnection())
        {
            AskPrivacyAgreement();
            return;
        }
        // Nothing follows this call, so when online the start goes on only once the update invokes
        // AskPrivacyAgreement.
        serverInterface.UpdateFromServer(_ => { }, Log.Warning, AskPrivacyAgreement);
    }

    private void AskPrivacyAgreement()
    {
        if (Engine.Preferences.GetString("privacy_policy_agreement") == "agree")
        {
            ShowLibraryUI();
        }
        else
        {
            privacyPolicyPanel.SetActive(true);
        }
    }

    private static void MoveFacePhotos()
    {
        var data = Engine.Folders.PersistentDataPath;
        var oldFolder = Tools.CombinePaths(data, "face");
        // Profile numbers serve as names in both layouts: for profile 2, "face/2.png" becomes
        // "2/face.png". After an interrupted run, photos already moved are no longer found at the
        // old place and are skipped.
        for (var n = 0; n < UsersManager.GetUserCount(); n++)
        {
            var id = n.ToString(CultureInfo.InvariantCulture);
            var oldPhoto = Tools.CombinePaths(oldFolder, id + ".png");
            if (!File.Exists(oldPhoto))
            {
                continue;
            }
            var userFolder = Tools.CombinePaths(data, id);
            var newPhoto = Tools.CombinePaths(userFolder, "face.png");
            // A face photo taken since the update is newer than the old one: it stays.
            if (!File.Exists(newPhoto))
            {
                // File.Move does not create the target folder; CreateDirectory does nothing if it
                // is already there.
                Directory.CreateDirectory(userFolder);
                File.Move(oldPhoto, newPhoto);
            }
        }
        if (Directory.Exists(oldFolder))
        {
            // This also removes old photos that lost to a newer one and those numbered at or
            // beyond the profile count, so it must stay after the loop.
            Directory.Delete(oldFolder, recursive: true);
        }
    }
}
