using Chase.Server.Catalog;
using Chase.Server.Hosting;

// chase-server: the standalone game server. Settings come from appsettings.json, CHASE__* environment
// variables and the command line (--Chase:Key=value or the short switches such as --urls, --db, --pg).
// a salt on the command line shows in every process list
if (args.Any(a => a.Equals("--salt", StringComparison.OrdinalIgnoreCase) || a.Contains("Salt=", StringComparison.OrdinalIgnoreCase) && !a.Contains("SaltFile=", StringComparison.OrdinalIgnoreCase)))
{
    Console.Error.WriteLine("chase-server: the salt is not taken from the command line (it would show in the process list); " +
                            "give it with --salt-file FILE or the CHASE__SALT environment variable");
    return 2;
}
var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
builder.Configuration.AddEnvironmentVariables();
builder.Configuration.AddCommandLine(args, ServerSettings.SwitchMappings);
// our own listen plan decides the addresses; keep the host from reading --urls for itself
builder.WebHost.UseSetting(WebHostDefaults.ServerUrlsKey, string.Empty);
var settings = builder.Configuration.GetSection(ServerSettings.Section).Get<ServerSettings>() ?? new ServerSettings();

// the runtime reads this once, at its first socket: socket completions then run on the polling threads, where the
// inline scheduling of Kestrel (InlineIo) picks them up without a hand-off
const string InlineCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";
if (settings.InlineIo && Environment.GetEnvironmentVariable(InlineCompletions) is null) Environment.SetEnvironmentVariable(InlineCompletions, "1");

try
{
    await using var host = await ServerHost.StartAsync(builder, settings, new ServerHostOptions(), CancellationToken.None);
    await host.WaitForShutdownAsync();
    return 0;
}
catch (Exception e) when (e is ServerConfigException or CatalogException or Chase.Server.Storage.StoreInUseException)
{
    Console.Error.WriteLine($"chase-server: {e.Message}");
    return 2;
}
