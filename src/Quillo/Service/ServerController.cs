using Quillo.Engine;
using Quillo.Records;

namespace Quillo.Service;

/// <summary>
/// Placeholder for the leaderboard service client, so the records controller can be built against it:
/// the request tasks end at once without sending anything. The real client replaces this file.
/// </summary>
public sealed class ServerController : Component
{
    private static ServerController? _instance;

    public static ServerController? instance
    {
        get => _instance is { Exists: true } ? _instance : null;
        private set => _instance = value;
    }

    protected override bool StartsEarly => true;

    protected override void Start() => instance ??= this;

    public IEnumerator<object?> CreateUser(PlayerProfile user)
    {
        yield break;
    }

    public IEnumerator<object?> AddScore(UserScore score)
    {
        yield break;
    }
}
