using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Scene3D;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Catalogue;

/// <summary>A face photo slot of a book: the selected profile's photo under the slot's name, worn by the meshes of that name.</summary>
public sealed class FacePhoto
{
    public string nameId = "";
    public string filePath = "";
    public Texture2D texture = null!;
    public Material material = null!;

    /// <param name="jsonData">A "face_photo" entry of the package's "infos.json", with its "name".</param>
    public void SetUp(JsonValue jsonData, BookVersion bookVersion)
    {
        nameId = FacePhotoSlot.ReadName(jsonData);
        filePath = PackageLayout.FacePhoto(bookVersion.GetPersistanteUserBookPath(), nameId);
        texture = Exist()
            ? Tools.TextureFromPath(filePath)
            : Engine.Resources.Load<Texture2D>("Images/background/transparent") ?? new Texture2D(2, 2);
        material = Tools.CreateTransparentMaterialWithTexture(texture);
    }

    public bool Exist() => File.Exists(filePath);
}
