namespace Zorvalide.Platform.Analytics;

/// <summary>A screen view (only <see cref="ScreenName"/>) or an event (category, action, optional label).</summary>
public sealed record AnalyticsHit(string? ScreenName, string? Category, string? Action, string? Label);
