using Chase.App;
using Chase.Game;

AppOptions options;
try
{
    options = AppOptions.Parse(args);
}
catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
{
    Console.Error.WriteLine("chase: " + e.Message);
    return 2;
}

// --- developer battle entry (--battle MAP --side 1|2) ---
if (Chase.App.Dev.BattleEntry.RunIfAsked(options) is int battleExit) return battleExit;

await using var server = await ServerLauncher.StartAsync(options);
// Endpoint paths start with "/", so the prefix carries no trailing slash and joined URLs have a single one.
Game.urlPrefix = server.BaseUrl;

// --- desktop window (default) ---
if (!options.Headless) return Chase.App.Desktop.DesktopApp.Run(options);
Chase.App.Desktop.DesktopApp.UseSystemFontMetrics();
// --- end desktop window ---

return HeadlessApp.Run(options);
