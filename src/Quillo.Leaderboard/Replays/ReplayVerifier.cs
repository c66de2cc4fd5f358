using Microsoft.Extensions.Options;
using Quillo.Leaderboard.Storage;

namespace Quillo.Leaderboard.Replays;

/// <summary>
/// Plays the queued replays: <see cref="LeaderboardOptions.ReplayVerifiers"/> threads, each taking one replay
/// at a time from the store's queue and playing it on an engine of its own (<see cref="ReplayCheck"/>). A
/// claim is a lease: a verifier that dies leaves its replay to be taken again when the lease runs out, by
/// this instance after a restart or by any other sharing the database. An upload wakes one; otherwise
/// each looks at the queue every <see cref="LeaderboardOptions.ReplayPollSeconds"/>.
/// </summary>
internal sealed class ReplayVerifier(IScoreStore scores, TimeProvider time, IOptions<LeaderboardOptions> options, ILogger<ReplayVerifier> logger)
    : IHostedService, IDisposable
{
    private readonly LeaderboardOptions _options = options.Value;
    // Both engines' stores keep the replays beside the scores.
    private readonly IReplayStore _store = (IReplayStore)scores;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Thread> _threads = [];
    private readonly string _instance = $"{Environment.MachineName}-{Environment.ProcessId}-{Guid.NewGuid():N}"[..^24];

    /// <summary>Told of every verdict recorded (metrics).</summary>
    public Action<ReplayVerdict>? Finished { get; set; }

    public int Workers => _options.ReplayVerifiers < 0 ? Environment.ProcessorCount : _options.ReplayVerifiers;

    private TimeSpan Lease => TimeSpan.FromSeconds(Math.Max(10, _options.ReplayCpuLimitSeconds * 3 + 30));

    /// <summary>A replay was queued here: one verifier looks at once.</summary>
    public void Wake()
    {
        if (_wake.CurrentCount < Workers)
        {
            _wake.Release();
        }
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        for (int i = 0; i < Workers; i++)
        {
            string name = $"{_instance}-{i}";
            var thread = new Thread(() => Work(name)) { IsBackground = true, Name = "replay verifier " + i };
            _threads.Add(thread);
            thread.Start();
        }
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        _stop.Cancel();
        _wake.Release(Math.Max(1, _threads.Count));
        // A replay being played ends within its CPU limit; one cut off is taken again when its lease runs out.
        foreach (Thread thread in _threads)
        {
            thread.Join(TimeSpan.FromSeconds(Math.Max(1, _options.ShutdownSeconds)));
        }
        return Task.CompletedTask;
    }

    public void Dispose()
    {
        _stop.Dispose();
        _wake.Dispose();
    }

    private void Work(string verifier)
    {
        TimeSpan poll = TimeSpan.FromSeconds(Math.Max(0.05, _options.ReplayPollSeconds));
        while (!_stop.IsCancellationRequested)
        {
            bool found;
            try
            {
                found = VerifyNext(verifier);
            }
            catch (Exception e) when (!_stop.IsCancellationRequested)
            {
                // The storage failing is for readiness to report; the replay stays queued and its lease runs out.
                logger.LogWarning(e, "A replay verifier could not take or record a replay");
                found = false;
            }
            if (!found)
            {
                try
                {
                    _wake.Wait(poll, _stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    /// <summary>Takes, plays and records one replay; false when none waits.</summary>
    private bool VerifyNext(string verifier)
    {
        ClaimedReplay? claimed = _store.ClaimReplayAsync(verifier, Lease, time.GetUtcNow()).GetAwaiter().GetResult();
        if (claimed is null)
        {
            return false;
        }
        ReplayVerdict verdict = claimed.Attempts > ReplaySql.MostAttempts
            ? new ReplayVerdict(ReplayOutcomeKind.Rejected, $"not reproduced: played {ReplaySql.MostAttempts} times without an outcome", 0, 0, null)
            : ReplayCheck.Run(claimed.File, claimed.Score, claimed.UserId, _options.ReplayCpuLimitSeconds, _options.ReplayMaxGameSeconds,
                claimed.PlayedOn);
        if (_store.FinishReplayAsync(claimed.ScoreId, verifier, verdict, time.GetUtcNow()).GetAwaiter().GetResult())
        {
            Finished?.Invoke(verdict);
            if (verdict.Outcome != ReplayOutcomeKind.Verified)
            {
                logger.LogInformation("Replay of score {ScoreId} {Outcome}: {Reason}", claimed.ScoreId, verdict.OutcomeName, verdict.Reason);
            }
        }
        return true;
    }
}
