/*
 * Gives CommandLine a callback that runs the web application until shutdown.
 */
using Quillo.Leaderboard;

return await CommandLine.RunAsync(args, Console.Out, Console.Error, async settings =>
{
    await using WebApplication app = LeaderboardApp.Create(settings);
    await app.RunAsync();
    return 0;
});
