using Lumo.Engine;
using LumoFruits;
using LumoFruits.Tests;

namespace Lumo.Server.Tests;

/// <summary>The game made by its composition root, its services at one server, over the real network (a test game has none).</summary>
internal static class OnlineGame
{
    /// <param name="options">Engine options, <see cref="TestGame.Options"/> when null.</param>
    /// <param name="clock">The wall clock, the system's when null.</param>
    /// <param name="http">A client in front of the network (one that notes what is asked); the shared one when null.</param>
    public static HeadlessHost Start(string baseUrl, EngineOptions? options = null, TimeProvider? clock = null, HttpClient? http = null)
    {
        var game = new TestGame(options, settings: new GameSettings { ApiBaseUrl = baseUrl, ServiceBaseUrl = baseUrl }, clock: clock);
        game.Engine.Web.Transport = new HttpTransport { Client = http };
        return game.Host;
    }
}
