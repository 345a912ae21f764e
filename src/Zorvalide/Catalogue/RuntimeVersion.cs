using System.Globalization;
using Zorvalide.Platform;

namespace Zorvalide.Catalogue;

/// <summary>Compares runtime version texts ("2019.12.5f1") by major, then minor; the rest is ignored.</summary>
/// <remarks>The pieces are read in place: a catalogue build compares the version of every book's package.</remarks>
public static class RuntimeVersion
{
    public static int GetMajorVersion(string version) => ParsePiece(Piece(version, 0));

    public static int GetMinorVersion(string version)
    {
        var major = version.IndexOf('.', StringComparison.Ordinal);
        if (major < 0)
        {
            throw new FormatException($"The version \"{version}\" has no minor number");
        }
        return ParsePiece(Piece(version, major + 1));
    }

    public static bool IsVersionEqualOrHigher(string first, string second)
    {
        var firstMajor = GetMajorVersion(first);
        var secondMajor = GetMajorVersion(second);
        if (firstMajor != secondMajor)
        {
            return firstMajor > secondMajor;
        }
        return GetMinorVersion(first) >= GetMinorVersion(second);
    }

    public static bool IsCurrentVersionEqualOrHigher(string version) => IsVersionEqualOrHigher(Engine.RuntimeVersion, version);

    /// <summary>The piece of <paramref name="version"/> from <paramref name="start"/> up to the next dot.</summary>
    private static ReadOnlySpan<char> Piece(string version, int start)
    {
        var rest = version.AsSpan(start);
        var end = rest.IndexOf('.');
        return end < 0 ? rest : rest[..end];
    }

    private static int ParsePiece(ReadOnlySpan<char> piece) => int.Parse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
