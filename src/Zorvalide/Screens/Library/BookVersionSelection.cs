/*
 * Fills the flag row from Library: SetUp instantiates one button template per available edition
 * and marks the one equal to selectedBookVersion. It must run again when the selection changes
 * elsewhere.
 */
using Zorvalide.Catalogue;
using Zorvalide.Platform;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Screens;

/// <summary>The row of flags of the selected book's editions.</summary>
public sealed class BookVersionSelection : Component
{
    public SceneObject horizontalRectTransform = null!;
    public Library library = null!;

    public void SetUp()
    {
        // Clears the old flags first, so repeated calls do not pile up duplicates.
        horizontalRectTransform.DestroyChildren();
        foreach (var version in library.GetAllAvailableBookVersionForSelectedBook())
        {
            var button = Engine.Resources.Instantiate("BookVersionButtonSelection", horizontalRectTransform).GetComponent<BookVersionButtonSelection>()
                ?? throw new InvalidOperationException("The template \"BookVersionButtonSelection\" has no BookVersionButtonSelection on its root.");
            button.SetUp(version, version == library.selectedBookVersion);
        }
    }
}
