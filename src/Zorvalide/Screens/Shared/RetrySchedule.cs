namespace Zorvalide.Screens;

/// <summary>Failed fetches by address: when each may be tried again (the wait doubles from <see cref="FirstWait"/> up to
/// <see cref="LongestWait"/> seconds), and whether its failure has been reported since it last succeeded.</summary>
public sealed class RetrySchedule
{
    public const float FirstWait = 1;
    public const float LongestWait = 60;

    private readonly Dictionary<string, (float NextTry, float Wait)> failures = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    /// <summary>The earliest time at which a failed address may be tried again; infinity when none failed.</summary>
    public float NextTry { get; private set; } = float.PositiveInfinity;

    public bool MayTry(string address, float now) => !failures.TryGetValue(address, out var failure) || now >= failure.NextTry;

    /// <summary>Puts the next try of <paramref name="address"/> off.</summary>
    /// <returns>Whether the failure is to be reported: the first since the address last succeeded.</returns>
    public bool Failed(string address, float now)
    {
        var wait = failures.TryGetValue(address, out var failure) ? Math.Min(failure.Wait * 2, LongestWait) : FirstWait;
        failures[address] = (now + wait, wait);
        FindNextTry();
        return reported.Add(address);
    }

    public void Succeeded(string address)
    {
        if (failures.Remove(address))
        {
            FindNextTry();
        }
        reported.Remove(address);
    }

    /// <summary>Lets every address be tried again at once, as a refresh of the list does; a failure already reported is not reported again.</summary>
    public void TryAllAgain()
    {
        failures.Clear();
        NextTry = float.PositiveInfinity;
    }

    private void FindNextTry()
    {
        NextTry = float.PositiveInfinity;
        foreach (var (nextTry, _) in failures.Values)
        {
            NextTry = Math.Min(NextTry, nextTry);
        }
    }
}
