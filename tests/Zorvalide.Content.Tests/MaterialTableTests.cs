/*
 * Checks how a book's materials are gathered under unique names. MaterialTable.Fill adds face
 * photos, pages and static materials in that order, and the order of the keys is part of the
 * contract. StaticMaterials picks the static files out of a package's asset list and names them.
 * Pair and Material build small named materials for these calls.
 */
using Zorvalide.Platform.Scene3D;

namespace Zorvalide.Content.Tests;

public sealed class MaterialTableTests
{
    [Fact]
    public void FacePhotosComeFirstThenPagesLowerCasedThenStaticMaterials()
    {
        var table = MaterialTable.Create();

        // The second "hero" is accepted because both are face photos. Only page names are
        // lower-cased: "Dino" changes, while "Sidekick" and "Gold" keep their capitals.
        MaterialTable.Fill(table, [Pair("hero"), Pair("Sidekick"), Pair("hero")], [Pair("Dino"), Pair("forest")], [Pair("sky"), Pair("Gold")]);

        Assert.Equal(["hero", "Sidekick", "dino", "forest", "sky", "Gold"], table.Keys);
    }

    [Fact]
    public void AFacePhotoSetAgainReplacesItsMaterialInPlace()
    {
        var table = MaterialTable.Create();
        MaterialTable.Fill(table, [Pair("hero")], [Pair("dino")], []);
        var taken = Material("taken");

        MaterialTable.SetFacePhoto(table, "hero", taken);

        // The key keeps its first place; removing and adding it again could move it behind "dino".
        Assert.Equal(["hero", "dino"], table.Keys);
        Assert.Same(taken, table["hero"]);
    }

    /// <summary>
    /// Pages clash after lower-casing, with one another or with a face. In the last row "Sky" is
    /// accepted beside the page "sky", as static names keep their case, and only the second static
    /// name collides.
    /// </summary>
    [Theory]
    [InlineData(new[] { "hero" }, new[] { "Dino", "DINO" }, new string[0], "dino")]
    [InlineData(new[] { "dino" }, new[] { "Dino" }, new string[0], "dino")]
    [InlineData(new[] { "hero" }, new[] { "page" }, new[] { "page" }, "page")]
    [InlineData(new[] { "hero" }, new string[0], new[] { "hero" }, "hero")]
    [InlineData(new string[0], new[] { "sky" }, new[] { "Sky", "sky" }, "sky")]
    public void ANameAlreadyInTheTableIsInvalidData(string[] faces, string[] pages, string[] statics, string duplicate)
    {
        var error = Assert.Throws<InvalidDataException>(() =>
            MaterialTable.Fill(MaterialTable.Create(), faces.Select(Pair), pages.Select(Pair), statics.Select(Pair)));

        Assert.Equal("The book has two materials named \"" + duplicate + "\".", error.Message);
    }

    [Fact]
    public void StaticTexturesComeBeforeStaticMaterialsAndShareTheirNames()
    {
        // The .mat file is listed first but has to come last, and image.png lies outside the
        // static folders, so it must be left out.
        string[] assets = ["assets/books/b/static_material/gold.mat", "assets/books/b/static_texture/sky.png", "assets/books/b/c1/image.png", "assets/books/b/static_texture/sun.png"];

        var names = StaticMaterials.Names(StaticMaterials.Assets(assets, "assets/books/b").Select(asset => asset.Asset));
        var error = Assert.Throws<InvalidDataException>(() =>
            StaticMaterials.Names(StaticMaterials.Assets([.. assets, "assets/books/b/static_material/sky.mat"], "assets/books/b").Select(asset => asset.Asset)));

        Assert.Equal(["sky", "sun", "gold"], names.Keys);
        Assert.Equal("The package holds two static materials named sky.", error.Message);
    }

    private static KeyValuePair<string, Material> Pair(string name) => KeyValuePair.Create(name, Material(name));

    /// <summary>
    /// Each call makes a new object, which lets Assert.Same tell a replacement from the old
    /// material of a face.
    /// </summary>
    private static Material Material(string name) => new(BuiltInScene3D.StandardTransparent) { Name = name };
}
