/*
 * Builds the server from the command-line arguments and runs it until shutdown.
 */
using Tarvolen.Leaderboard;

var app = LeaderboardServer.Create(args);
await app.RunAsync();
