namespace Quillo.Service;

/// <summary>
/// The Tarko name the leaderboard last refused for this player (it looks like another player's, or mixes
/// alphabets within a word). Kept for the engine's session: the same name is not sent again, since it
/// would be refused again, until the player picks another one.
/// </summary>
public sealed class RefusedName
{
    public string? TarkoName { get; private set; }

    /// <summary>What the player was last told about it; grows <see cref="Version"/> each time.</summary>
    public string? LastNotice { get; private set; }

    public int Version { get; private set; }

    /// <summary>A profile went through: nothing stands refused any more.</summary>
    public void Clear()
    {
        TarkoName = null;
        LastNotice = null;
    }

    public void Refused(string? tarkoName, string notice)
    {
        TarkoName = tarkoName;
        LastNotice = notice;
        Version++;
    }

    /// <summary>What the player is told, so they can change the name on the Profile screen.</summary>
    public static string Notice(int status, string shownName) => status == 409
        ? $"The leaderboard already has a player named like \"{shownName}\". Choose another Tarko name in Profile to join it."
        : $"The leaderboard cannot take the Tarko name \"{shownName}\". Choose another in Profile to join it.";
}
