using Chase.Server.Catalog;
using Chase.Server.Hosting;

// chase-server: the standalone game server. Settings come from appsettings.json, CHASE__* environment
// variables and the command line (--Chase:Key=value or the short switches such as --urls, --db, --pg).
var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
builder.Configuration.AddEnvironmentVariables();
builder.Configuration.AddCommandLine(args, ServerSettings.SwitchMappings);
// our own listen plan decides the addresses; keep the host from reading --urls for itself
builder.WebHost.UseSetting(WebHostDefaults.ServerUrlsKey, string.Empty);
var settings = builder.Configuration.GetSection(ServerSettings.Section).Get<ServerSettings>() ?? new ServerSettings();

try
{
    await using var host = await ServerHost.StartAsync(builder, settings, new ServerHostOptions(), CancellationToken.None);
    await host.WaitForShutdownAsync();
    return 0;
}
catch (Exception e) when (e is ServerConfigException or CatalogException)
{
    Console.Error.WriteLine($"chase-server: {e.Message}");
    return 2;
}
