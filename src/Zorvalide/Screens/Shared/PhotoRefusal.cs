namespace Zorvalide.Screens;

/// <summary>Why a photo file is not used: the translation key of the line the user sees, and the line for the log.</summary>
public sealed record PhotoRefusal(string Key, string LogLine);
