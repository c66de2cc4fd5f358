using System.Security.Cryptography;

namespace Quillo.Leaderboard.Http;

/// <summary>
/// Player ids in the game's 24-hex form, drawn at random. The game sends no credentials, so its own id is
/// what lets it update its profile and post its scores: it must not be guessable from another id (a
/// time-and-counter id would be), and the lists show a second, public id instead.
/// </summary>
internal static class PlayerIds
{
    public static string NewSecret() => RandomNumberGenerator.GetHexString(24, lowercase: true);
}
