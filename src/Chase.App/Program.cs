using Chase.App;
using Chase.Game;

// --- whole-match simulation (no server, no window) ---
if (Array.IndexOf(args, "--simulate") >= 0) return Chase.App.Simulate.MatchSimulator.Run(args);
// --- end whole-match simulation ---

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
if (options.Help)
{
    Console.Write(AppOptions.Spec.Help());
    return 0;
}
ChannelSetting.CommandLine = options.Channel;
using var quitOnSignal = QuitOnSignal.Install();

// --- a recorded match played again (--replay FILE) ---
if (Chase.App.Replays.ReplayCommand.RunIfAsked(options) is int replayExit) return replayExit;

// --- developer battle entry (--battle MAP --side 1|2) ---
if (Chase.App.Dev.BattleEntry.RunIfAsked(options) is int battleExit) return battleExit;

// --- screenshots of every form (--form-gallery DIR) ---
if (await Chase.App.FormGallery.FormGallery.RunIfAsked(options) is int galleryExit) return galleryExit;

// The server starts on a worker while the window opens and the login form shows; the first request waits for it.
var starting = Task.Run(() => ServerLauncher.StartAsync(options));
// Endpoint paths start with "/", so the prefix carries no trailing slash and joined URLs have a single one.
string ServerUrl() => starting.GetAwaiter().GetResult().BaseUrl;
void UseServer() => Game.urlPrefix = ServerUrl();

// --- desktop window (default) ---
if (!options.Headless)
{
    int exit = Chase.App.Desktop.DesktopApp.Run(options, () => Game.urlPrefixStarting = ServerUrl);
    await (await starting).DisposeAsync();
    return exit;
}
Chase.App.Desktop.DesktopApp.UseSystemFontMetrics();
// --- end desktop window ---

await using var server = await starting;
UseServer();
return HeadlessApp.Run(options);
