/*
 * Plays whole games against a real server and checks both ends: coins and log lines on the device,
 * row counts in the server's store. Device starts a game pointed at the server with a typed
 * profile, then RunPaced steps it until a log line, a preference or the shown score tells that the
 * request has ended. Each host is used and disposed between two awaits, because the engine must
 * stay on one thread and an await may resume on another. The server outlives the hosts, so what
 * one device reports is there for the next.
 */
using Microsoft.Extensions.DependencyInjection;
using Lumo.Engine;
using LumoFruits;
using LumoFruits.Tests;

namespace Lumo.Server.Tests;

/// <summary>The game's own scores client against the real server on a loopback port.</summary>
public class GameClientTests
{
    /// <summary>
    /// The profile is written before the component is added, so it is in place when the first frame
    /// runs. The default name, age and city are also what the server knows the player by: two
    /// devices made with them share one row. The city's space and ampersand have to survive the
    /// trip to the server. The caller disposes the host.
    /// </summary>
    private static (HeadlessHost host, leaderBoardManager manager) Device(string apiBaseUrl, int coins, string name = "سارا", string city = "کرج & تهران")
    {
        var host = OnlineGame.Start(apiBaseUrl);
        host.Engine.Prefs.SetInt(Coins.Key, coins);
        host.Engine.Prefs.SetString(ScoresService.NameKey, name);
        host.Engine.Prefs.SetString(ScoresService.AgeKey, "۵");
        host.Engine.Prefs.SetString(ScoresService.CityKey, city);
        var manager = new GameObject(host.Engine, "leaderBoardManager").AddComponent<leaderBoardManager>(m => m.justSetData = true);
        return (host, manager);
    }

    private static bool RunPaced(HeadlessHost host, Func<bool> condition) => host.RunPaced(condition);

    /// <summary>
    /// True for a failure too, since "Scores server not reached" also starts with "Scores". It
    /// tells only that the request has ended, so the tests check the outcome separately.
    /// </summary>
    private static bool Answered(HeadlessHost host) => host.Engine.Log.Lines.Any(l => l.Text.StartsWith("Scores", StringComparison.Ordinal));

    [Theory]
    [MemberData(nameof(Databases.Kinds), MemberType = typeof(Databases))]
    public async Task A_device_that_lost_its_coins_gets_them_back_and_its_coin_box_counts_to_them(string kind)
    {
        // The game's engine is per thread: everything between the awaits runs on one.
        await using var server = await RunningServer.StartAsync(kind);
        {
            var (first, _) = Device(server.BaseUrl, 40);
            using (first)
            {
                first.RunFrames(1);
                Assert.True(RunPaced(first, () => Answered(first)));
                Assert.Equal(40, first.Engine.Prefs.GetInt(Coins.Key));
            }

            // A new install: no coins, the same profile typed again.
            var (fresh, manager) = Device(server.BaseUrl, 0);
            using (fresh)
            {
                fresh.RunFrames(1);
                // Waits on the shown score, not on Answered, because the coin box is still
                // counting when the answer comes.
                Assert.True(RunPaced(fresh, () => manager.displayScore == 40));
                Assert.Equal(40, fresh.Engine.Prefs.GetInt(Coins.Key));
            }
        }
    }

    [Fact]
    public async Task A_request_the_server_refuses_changes_nothing_on_the_device()
    {
        await using var server = await RunningServer.StartAsync(Databases.Sqlite);
        {
            // A name of 100 letters is one the server answers with status 400, which the log must
            // show below.
            var (host, _) = Device(server.BaseUrl, 25, name: new string('n', 100));
            using (host)
            {
                host.RunFrames(1);
                Assert.True(RunPaced(host, () => Answered(host)));
                // A few frames more after the answer, so that a late write to the coins would
                // still be caught.
                host.RunFrames(5);
                Assert.Equal(25, host.Engine.Prefs.GetInt(Coins.Key));
                Assert.Contains(host.Engine.Log.Lines, l => l.Text.Contains("400", StringComparison.Ordinal));
            }
        }
    }

    [Theory]
    [MemberData(nameof(Databases.Kinds), MemberType = typeof(Databases))]
    public async Task A_removed_child_is_forgotten_by_the_server_once_it_is_reached_and_not_asked_again(string kind)
    {
        await using var server = await RunningServer.StartAsync(kind);
        var store = server.Services.GetRequiredService<Lumo.Server.Storage.IScoreStore>();
        var (reporter, _) = Device(server.BaseUrl, 40);
        using (reporter)
        {
            reporter.RunFrames(1);
            Assert.True(RunPaced(reporter, () => Answered(reporter)));
        }
        Assert.Equal(1, await store.CountAsync(ScoresService.ApplicationId, default));
        // Must equal Device's default profile, or the request would name another child and the
        // count at the end would stay 1.
        var child = new KeyValueStore();
        child.SetString(ScoresService.NameKey, "سارا");
        child.SetString(ScoresService.AgeKey, "۵");
        child.SetString(ScoresService.CityKey, "کرج & تهران");
        // Both starts below use this folder, which is how the waiting request gets from the
        // offline game to the next one.
        var data = Directory.CreateTempSubdirectory("lumo-forget-").FullName;
        try
        {
            // Removed while the server cannot be reached: the request waits in the device's values.
            using (var offline = OnlineGame.Start("http://127.0.0.1:9", TestGame.Options with { DataFolder = data }))
            {
                new GameObject(offline.Engine, "ForgetRequests").AddComponent<ForgetRequests>();
                offline.RunFrames(1);
                ForgetRequests.Ask(offline.Engine, child);
                Assert.True(RunPaced(offline, () => offline.Engine.Log.Lines.Any(l => l.Text.StartsWith("Scores server not reached", StringComparison.Ordinal))));
                Assert.Contains("/api/scores/forget?", offline.Engine.Prefs.GetString(ForgetRequests.PendingKey));
            }
            // Still 1: asking while offline has removed nothing yet.
            Assert.Equal(1, await store.CountAsync(ScoresService.ApplicationId, default));

            // The next start reaches it: the row goes, and the request with it.
            var next = OnlineGame.Start(server.BaseUrl, TestGame.Options with { DataFolder = data });
            using (next)
            {
                new GameObject(next.Engine, "ForgetRequests").AddComponent<ForgetRequests>();
                next.RunFrames(1);
                // The key disappears when the request is done with, so its absence is the sign to
                // wait for before counting rows.
                Assert.True(RunPaced(next, () => !next.Engine.Prefs.HasKey(ForgetRequests.PendingKey)));
            }
            Assert.Equal(0, await store.CountAsync(ScoresService.ApplicationId, default));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
