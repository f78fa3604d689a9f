using Chase.Engine;
using Chase.Server.Hosting;

namespace Chase.App;

/// <summary>
/// Points the game at its server: the address given with --server, or an embedded server on loopback with SQLite in
/// the player's data folder, stopped when the game ends.
/// </summary>
public sealed class ServerLauncher : IAsyncDisposable
{
    private EmbeddedServer? _embedded;

    public string BaseUrl { get; private set; } = "";

    /// <summary>The server of <paramref name="options"/>; an embedded one keeps time by <paramref name="time"/> when given.</summary>
    public static async Task<ServerLauncher> StartAsync(AppOptions options, TimeProvider? time = null)
    {
        var launcher = new ServerLauncher();
        if (!string.IsNullOrEmpty(options.ServerUrl))
        {
            launcher.BaseUrl = options.ServerUrl.TrimEnd('/');
            return launcher;
        }
        string dbPath = Path.Combine(Application.persistentDataPath, "server", "chase.db");
        Directory.CreateDirectory(Path.GetDirectoryName(dbPath)!);
        try
        {
            launcher._embedded = await EmbeddedServer.StartAsync(dbPath, time: time);
        }
        catch (Chase.Server.Storage.StoreInUseException)
        {
            // the player's data is served by a game that is already running
            Console.Error.WriteLine("chase: Chase is already running with this player's data (" + Application.persistentDataPath +
                                    "); switch to that window, or close it and start again");
            Environment.Exit(2);
        }
        launcher.BaseUrl = launcher._embedded.BaseUrl.TrimEnd('/');
        Debug.Log("embedded server on " + launcher.BaseUrl);
        return launcher;
    }

    public async ValueTask DisposeAsync()
    {
        if (_embedded == null) return;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await _embedded.StopAsync(cts.Token);
        await _embedded.DisposeAsync();
        _embedded = null;
        Debug.Log("embedded server stopped");
    }
}
