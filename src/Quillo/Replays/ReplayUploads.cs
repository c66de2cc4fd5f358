using System.Collections.Concurrent;
using System.Globalization;
using Quillo.Engine;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.Platform;
using Quillo.Service;
using Quillo.Wire;
using Quillo.Wire.Replays;

namespace Quillo.Replays;

/// <summary>
/// Sends a score's replay once the leaderboard has the score: <c>POST api/Tarkoes/Scores/{id}/Replay</c>
/// with the file as the body. What is still to send is what the replays folder holds without a mark
/// beside it, so it survives a restart; a reply that settles it (2xx, or a 4xx other than 429, which the
/// same bytes would get again) leaves the mark. Everything else is tried again when scores are.
/// </summary>
public sealed class ReplayUploads(AppPaths paths, ServiceHttp http, ServiceSettings settings)
{
    /// <summary>Beside <c>SCOREID.replay</c>: the status the service settled it with.</summary>
    public const string MarkExtension = ".sent";

    private readonly ConcurrentDictionary<ObjectId, Task> _inFlight = new();

    /// <summary>The engine's uploader, made on first use from its service settings; null without a leaderboard.</summary>
    public static ReplayUploads? Of(GameEngine engine)
    {
        if (engine.Services.Get<ReplayUploads>() is ReplayUploads uploads)
        {
            return uploads;
        }
        if (engine.Services.Get<ServiceSettings>() is not ServiceSettings settings || string.IsNullOrWhiteSpace(settings.Url_Api))
        {
            return null;
        }
        uploads = new ReplayUploads(engine.Paths, engine.Services.GetOrAdd(static () => new ServiceHttp()), settings);
        engine.Services.Set(uploads);
        return uploads;
    }

    public static string MarkOf(AppPaths paths, ObjectId scoreId) => Path.ChangeExtension(ReplayFolder.PathOf(paths, scoreId), MarkExtension);

    /// <summary>Whether the replay of <paramref name="scoreId"/> is kept and not yet settled with the service.</summary>
    public bool IsPending(ObjectId scoreId) => File.Exists(ReplayFolder.PathOf(paths, scoreId)) && !File.Exists(MarkOf(paths, scoreId));

    /// <summary>Whether the replay of <paramref name="scoreId"/> is being sent now.</summary>
    public bool IsSending(ObjectId scoreId) => _inFlight.ContainsKey(scoreId);

    /// <summary>
    /// Starts sending the replay of a score the service has accepted, unless it is settled or on its way; the task
    /// ends with the attempt. <paramref name="playerId"/> is the player the score went out under: a run played
    /// before registering has none in its header and goes with this one.
    /// </summary>
    public Task Send(ObjectId scoreId, string? playerId)
    {
        if (!IsPending(scoreId))
        {
            return Task.CompletedTask;
        }
        return _inFlight.GetOrAdd(scoreId, id => Task.Run(async () =>
        {
            try
            {
                await SendOnce(id, playerId).ConfigureAwait(false);
            }
            finally
            {
                _inFlight.TryRemove(id, out _);
            }
        }));
    }

    /// <summary>
    /// Sends every kept, unsettled replay whose score the service has accepted (<paramref name="accepted"/> gives the
    /// player it went out under, null when the service does not have it); the task ends with the attempts.
    /// </summary>
    public Task SendPending(Func<ObjectId, string?> accepted)
    {
        var sends = new List<Task>();
        string folder = Path.Combine(paths.DataFolder, ReplayFolder.FolderName);
        if (!Directory.Exists(folder))
        {
            return Task.CompletedTask;
        }
        foreach (string file in Directory.EnumerateFiles(folder, "*" + ReplayFolder.Extension))
        {
            if (ObjectId.TryParse(Path.GetFileNameWithoutExtension(file), out ObjectId id) && accepted(id) is string player)
            {
                sends.Add(Send(id, player));
            }
        }
        return Task.WhenAll(sends);
    }

    private static byte[] UnderPlayer(byte[] bytes, string? playerId)
    {
        try
        {
            ReplayFile file = ReplayFile.Read(bytes);
            return string.IsNullOrEmpty(playerId) || file.Header.PlayerId == playerId ? bytes : file.WithHeader(file.Header with { PlayerId = playerId });
        }
        catch (ReplayFormatException)
        {
            // Not ours to judge: the service says what it makes of it.
            return bytes;
        }
    }

    private async Task SendOnce(ObjectId scoreId, string? playerId)
    {
        byte[]? bytes = ReplayFolder.Read(paths, scoreId);
        if (bytes == null)
        {
            return;
        }
        bytes = UnderPlayer(bytes, playerId);
        string address = string.Format(CultureInfo.InvariantCulture, "{0}api/Tarkoes/Scores/{1}/Replay", settings.Url_Api, scoreId);
        ServiceReply reply = await http.SendAsync(settings, HttpMethod.Post, address, bytes, "application/octet-stream").ConfigureAwait(false);
        if (reply.Failed)
        {
            DebugLog.Write($"The replay of score {scoreId} waits for the leaderboard: {reply.Error}");
            return;
        }
        bool settled = reply.StatusCode is >= 200 and < 300 || (reply.StatusCode is >= 400 and < 500 && reply.StatusCode != 429);
        DebugLog.Write($"The replay of score {scoreId} got {reply.StatusCode.ToString(CultureInfo.InvariantCulture)}{(settled ? "" : "; it is sent again later")}");
        if (settled)
        {
            try
            {
                File.WriteAllText(MarkOf(paths, scoreId), reply.StatusCode.ToString(CultureInfo.InvariantCulture));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DebugLog.Error($"The replay of score {scoreId} is settled but could not be marked so: {e.Message}");
            }
        }
    }
}
