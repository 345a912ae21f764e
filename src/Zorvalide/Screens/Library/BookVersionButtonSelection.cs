/*
 * Shows one edition as a flag and switches the book screen to it when pressed.
 * BookVersionSelection calls SetUp with the edition and whether it is the current one; OnClick
 * hands that edition to Library.
 */
using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>One edition's flag on the book screen: in colour and still for the edition shown, grey and pressable for the others.</summary>
public sealed class BookVersionButtonSelection : Component
{
    /// <summary>
    /// Also used by LanguageButtonSelection for the languages not selected.
    /// </summary>
    public const string GrayscaleMaterial = "Materials/grayscale";

    public BookVersion bookVersion = null!;
    public SceneObject? selector;

    public void SetUp(BookVersion pBookVersion, bool isSelected)
    {
        bookVersion = pBookVersion;
        if (GetComponent<Image>() is { } image)
        {
            image.Sprite = Country.GetFlag(bookVersion.countryCode);
            image.MaterialName = isSelected ? null : GrayscaleMaterial;
        }
        if (GetComponent<Button>() is { } button)
        {
            button.Interactable = !isSelected;
        }
    }

    public void OnClick()
    {
        // Comes first, so that the book screen below is set up and rebuilt with the new edition
        // already current.
        Engine.Scene.Find("Library")?.GetComponent<Library>()?.SetCurrentBookVersion(bookVersion);
        if (Engine.Scene.Find(ScreenName.Book)?.GetComponent<BookCanvas>() is { } bookCanvas)
        {
            bookCanvas.SetUp();
            bookCanvas.RebuildBookContent();
        }
    }
}
