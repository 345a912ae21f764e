namespace Zorvalide.Platform.UI;

/// <summary>A sprite (or a plain colour when there is none) drawn in its rectangle, through an optional material.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1;

    public Sprite? Sprite { get; set; }

    /// <summary>The material resource to draw with, such as "Materials/grayscale"; null for the plain look.</summary>
    public string? MaterialName { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>The drawn part of a filled image, clamped to [0, 1].</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    /// <summary>Keeps the sprite's proportions inside the rectangle, centred.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null)
        {
            RectTransform.SetSizeWithCurrentAnchors(Axis.Horizontal, Sprite.Rect.Width);
            RectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, Sprite.Rect.Height);
        }
    }
}
