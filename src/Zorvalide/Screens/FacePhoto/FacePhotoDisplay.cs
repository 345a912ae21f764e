using Zorvalide.Foundation;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>Shows the selected profile's face photo, or in its place the invitation to take one.</summary>
public sealed class FacePhotoDisplay : Component
{
    public Image facePhoto = null!;
    public SceneObject facePhotoDisplay = null!;
    public SceneObject facePhotoButton = null!;

    public void UpdateImage()
    {
        var path = Tools.GetFacePhotoPath();
        var exists = File.Exists(path);
        facePhotoButton.SetActive(!exists);
        facePhotoDisplay.SetActive(exists);
        if (exists)
        {
            facePhoto.Sprite = Tools.SpriteFromTexturePath(path);
        }
    }

    protected override void OnEnable() => UpdateImage();
}
