using Zorvalide.Catalogue;
using Zorvalide.Platform;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>A face photo slot on the book screen: an invitation to take the photo, or the photo itself.</summary>
public sealed class FacePhotoRow : Component
{
    public SceneObject? photoHolder;
    public SceneObject? photoPreview;
    public RawImage? photoRawImage;

    public readonly FacePhoto facePhoto = new();

    /// <param name="jsonData">A "face_photo" entry of the package's "infos.json", with its "name".</param>
    public void SetUp(JsonValue jsonData, BookVersion bookVersion)
    {
        facePhoto.SetUp(jsonData, bookVersion);
        var exists = facePhoto.Exist();
        photoHolder?.SetActive(!exists);
        photoPreview?.SetActive(exists);
        if (photoRawImage != null)
        {
            photoRawImage.Texture = facePhoto.texture;
        }
    }

    public void ClickGoCanvas()
    {
        if (Engine.Scene.Find(ScreenName.FacePhoto)?.GetComponent<FacePhotoCanvas>() is { } screen)
        {
            screen.SetFacePhoto(facePhoto);
        }
        Transition.GetCanvasGroupWithName(ScreenName.Book)?.CanvasTransition(ScreenName.FacePhoto);
    }
}
