using Zorvalide.Screens;

namespace Zorvalide.Tests.Screens;

/// <summary>A screen whose set-up fails, as a screen fed with data it cannot show does.</summary>
public sealed class BrokenScreen : FadeCanvas
{
    public bool ThroughBlack { get; set; }

    public override void PreFadeIn() => throw new InvalidDataException("the screen's data is malformed");

    public override bool IsBlackFadeCanvas() => ThroughBlack;
}
