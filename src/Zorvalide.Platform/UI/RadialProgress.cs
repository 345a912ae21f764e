using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.UI;

/// <summary>A progress ring: its fill moves towards the target fill at <see cref="Speed"/> and raises
/// <see cref="OnComplete"/> once when it reaches full.</summary>
public sealed class RadialProgress : Component
{
    private Image? fillImage;

    /// <summary>The image whose fill shows the progress; the object's own image unless set.</summary>
    public Image? FillImage
    {
        get => fillImage ?? SceneObject.GetComponent<Image>();
        set => fillImage = value;
    }

    public float Fill { get; private set; }

    public float TargetFill { get; private set; }

    /// <summary>Fill per second.</summary>
    public float Speed { get; set; } = 1;

    public bool IsComplete { get; private set; }

    public UIEvent OnComplete { get; } = new();

    /// <summary>Sets the fill to reach, clamped to [0, 1].</summary>
    public void SetTargetFill(float target) => TargetFill = float.IsNaN(target) ? 0 : Math.Clamp(target, 0, 1);

    /// <summary>Empties the ring at once; it can complete again.</summary>
    public void Reset()
    {
        Fill = TargetFill = 0;
        IsComplete = false;
        Show();
    }

    protected internal override void Awake()
    {
        RectTransform.Of(SceneObject);
        Show();
    }

    protected internal override void Update()
    {
        if (Fill != TargetFill)
        {
            var step = Speed * SceneObject.Scene.Clock.DeltaTime;
            Fill = Fill < TargetFill ? Math.Min(TargetFill, Fill + step) : Math.Max(TargetFill, Fill - step);
            Show();
        }
        if (Fill >= 1 && !IsComplete)
        {
            IsComplete = true;
            OnComplete.Invoke();
        }
    }

    private void Show()
    {
        if (FillImage is { } image)
        {
            image.Type = ImageType.Filled;
            image.FillMethod = FillMethod.Radial360;
            image.FillAmount = Fill;
        }
    }
}
