namespace Zorvalide.Tool;

/// <summary>The leading positional words, then the "--name value" (or "-n value") options and the bare "--flag" switches of one command line.</summary>
public sealed class CommandArguments
{
    private readonly Dictionary<string, string?> options = new(StringComparer.Ordinal);
    private readonly HashSet<string> read = new(StringComparer.Ordinal);
    private readonly List<string> positional = [];

    private CommandArguments()
    {
    }

    public static CommandArguments Parse(ReadOnlySpan<string> args)
    {
        var result = new CommandArguments();
        var first = 0;
        while (first < args.Length && !IsOption(args[first]))
        {
            result.positional.Add(args[first++]);
        }
        for (var i = first; i < args.Length; i++)
        {
            var name = args[i];
            if (!IsOption(name) || name.Length == 2 && name[1] == '-')
            {
                throw new CommandLineException($"Unexpected argument \"{name}\".");
            }
            string? value = null;
            if (i + 1 < args.Length && !IsOption(args[i + 1]))
            {
                value = args[++i];
            }
            if (!result.options.TryAdd(name.TrimStart('-'), value))
            {
                throw new CommandLineException($"Option \"{name}\" is given twice.");
            }
        }
        return result;
    }

    /// <summary>The words before the first option.</summary>
    public IReadOnlyList<string> Positional => positional;

    public string Required(string name) =>
        Optional(name) ?? throw new CommandLineException($"Option \"--{name}\" is required.");

    public string? Optional(string name)
    {
        read.Add(name);
        if (!options.TryGetValue(name, out var value))
        {
            return null;
        }
        return value ?? throw new CommandLineException($"Option \"--{name}\" needs a value.");
    }

    public bool Flag(string name)
    {
        read.Add(name);
        if (!options.TryGetValue(name, out var value))
        {
            return false;
        }
        return value == null ? true : throw new CommandLineException($"Option \"--{name}\" takes no value.");
    }

    /// <summary>Fails on an option that the command did not ask for.</summary>
    public void RejectUnknown()
    {
        var unknown = options.Keys.FirstOrDefault(name => !read.Contains(name));
        if (unknown != null)
        {
            throw new CommandLineException($"Unknown option \"--{unknown}\".");
        }
    }

    /// <summary>"--name", or a one-letter "-n"; anything else, a negative number included, is a word or a value.</summary>
    private static bool IsOption(string argument) =>
        argument.StartsWith("--", StringComparison.Ordinal) || (argument.Length == 2 && argument[0] == '-' && char.IsAsciiLetter(argument[1]));
}
