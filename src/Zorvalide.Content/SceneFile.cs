namespace Zorvalide.Content;

/// <summary>A scene a colouring may have, with the folder of its soundtracks.</summary>
public sealed record SceneFile(string Name, string SoundFolder);
