using Quillo.Leaderboard;

await using WebApplication app = LeaderboardApp.Create(args);
await app.RunAsync();
