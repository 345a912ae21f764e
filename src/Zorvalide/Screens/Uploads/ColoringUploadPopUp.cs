using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform.Http;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>The upload of one colouring page, offered on the credits of its animation.</summary>
public sealed class ColoringUploadPopUp : UploadPopUp
{
    public Coloring? coloring;

    /// <summary>Shows the colouring before it is sent.</summary>
    public RawImage? preview;

    protected override string LinkKey => "link";

    public void SetUp(Coloring pColoring)
    {
        coloring = pColoring;
        if (preview != null)
        {
            preview.Texture = pColoring.texture;
        }
    }

    /// <summary>The user fields, "book_path", "page_path", "is_public", then the page's photo as "coloring".</summary>
    protected override (string Url, MultipartForm Form) BuildForm()
    {
        var page = coloring ?? throw new InvalidOperationException("The colouring upload was not given its colouring.");
        var form = Tools.GetUserFormData();
        form.AddField("book_path", page.book.path);
        form.AddField("page_path", page.path);
        form.AddField("is_public", Tools.GetSharePublic());
        form.AddFile("coloring", page.GetPhotoByte(), "coloring.png", "image/png");
        return (Tools.CombinePaths(Tools.GetServerUrl(), "api/upload_coloring/"), form);
    }
}
