/*
 * Runs a moderation command and exits with its result, otherwise serves until shutdown.
 */
using Quillo.Leaderboard;

if (Moderation.IsCommand(args))
{
    return await Moderation.RunAsync(args, Console.Out, Console.Error);
}
await using WebApplication app = LeaderboardApp.Create(args);
await app.RunAsync();
return 0;
