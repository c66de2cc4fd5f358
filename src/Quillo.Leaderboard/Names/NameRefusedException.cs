namespace Quillo.Leaderboard.Names;

/// <summary>
/// A new public name refused: one that looks like another player's (409), or mixes alphabets within a word (400).
/// Names stored before these rules keep working; only a name a player takes now is judged.
/// </summary>
public sealed class NameRefusedException(bool lookalike, string message) : Exception(message)
{
    public bool Lookalike { get; } = lookalike;

    /// <summary>Why a new name <paramref name="tarkoName"/> may not replace <paramref name="stored"/> before any lookup; null when it may so far.</summary>
    public static NameRefusedException? Check(string? tarkoName, string? stored)
    {
        if (tarkoName is null || string.Equals(tarkoName, stored, StringComparison.Ordinal))
        {
            return null;
        }
        return NameSkeleton.MixedScriptWord(tarkoName) is { } word
            ? new NameRefusedException(false, $"tarkoName mixes alphabets within the word \"{word}\"")
            : null;
    }

    public static NameRefusedException Taken() => new(true, "tarkoName looks like another player's name");
}
