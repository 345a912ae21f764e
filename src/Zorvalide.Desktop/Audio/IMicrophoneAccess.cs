namespace Zorvalide.Desktop.Audio;

/// <summary>Whether the system lets the app record sound, and asking the user where it wants to.</summary>
internal interface IMicrophoneAccess
{
    /// <summary>1 granted, 2 denied, 0 not asked yet.</summary>
    int Status { get; }

    /// <summary>Asks the user; <paramref name="answered"/> runs once, on any thread, with the answer.</summary>
    void Request(Action<bool> answered);
}
