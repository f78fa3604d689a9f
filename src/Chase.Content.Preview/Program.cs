/*
 * Builds one preview scene from a sources folder and shows it in a window for a limited number of
 * frames, 12 by default. The world is attached to the open host before the scene is built, and Run
 * comes last.
 */
using Chase.Content.Authoring;
using Chase.Content.Preview;
using Chase.Engine;
using Chase.Engine.Raylib;

// Looks at compiled content in a window and saves a screenshot:
//   Chase.Content.Preview <Sources folder> (map <id> [overview|close|top] | lineup | poses <escaper> <chaser>) <out.png>
if (args.Length < 3)
{
    Console.Error.WriteLine("usage: Chase.Content.Preview <sources> (map <id> [overview|close|top] | lineup | poses <escaper> <chaser>) <out.png>");
    return 2;
}
var content = new ContentCompiler(args[0]);
var world = World.Create();
using var host = new DesktopHost(new DesktopOptions { MaxFrames = int.TryParse(Environment.GetEnvironmentVariable("PREVIEW_FRAMES"), out var n) ? n : 12, ScreenshotPath = args[^1], Width = 1280, Height = 720, Msaa = Environment.GetEnvironmentVariable("PREVIEW_MSAA") == "1" });
host.Open();
host.Attach(world);
// A map view is read only from five arguments up; with four, args[3] is already the output path
// and the overview is used.
if (args[1] == "lineup") PreviewScene.Lineup(content);
else if (args[1] == "poses") PreviewScene.Poses(content, int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));
else PreviewScene.Build(content, int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), args.Length > 4 ? args[3] : "overview");
host.Run();
world.Shutdown();
return 0;
