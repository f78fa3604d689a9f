using Chase.Content.Build;

// The content builder: reads the text sources and writes the bundles and built-in resources.
//   Chase.Content --src <Sources folder> --out <app output folder> [--sheet <folder for contact sheets> [--only name,name]]
string? src = null, output = null, sheet = null;
string[]? only = null;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    switch (args[i])
    {
        case "--src": src = Next(); break;
        case "--out": output = Next(); break;
        case "--sheet": sheet = Next(); break;
        case "--only": only = Next().Split(',', StringSplitOptions.RemoveEmptyEntries); break;
        default:
            Console.Error.WriteLine("unknown argument " + args[i]);
            return 2;
    }
}
src ??= Path.Combine(AppContext.BaseDirectory, "Sources");
if (output == null)
{
    Console.Error.WriteLine("usage: Chase.Content [--src <sources>] --out <output folder> [--sheet <folder>]");
    return 2;
}
try
{
    var report = ContentBuilder.Run(new BuildOptions(src, output)
    {
        SheetDir = sheet,
        SheetOnly = only,
        Warn = w => Console.WriteLine("content: warning: " + w),
    });
    Console.WriteLine($"content: {report.Sprites} sprites in {report.Atlases} atlases, {report.Sounds} sounds, {report.Effects} effects, {report.Texts} texts, {report.Bundles.Count} bundles in {report.Total.TotalSeconds:0.00} s ({report.Fonts})");
    Console.WriteLine("content: steps " + string.Join(", ", report.Steps.OrderBy(p => p.Key).Select(p => $"{p.Key} {p.Value.TotalSeconds:0.00} s")));
    foreach (var s in report.Sheets) Console.WriteLine("content: contact sheet " + s);
    return 0;
}
catch (ContentException e)
{
    // MSBuild shows lines in this form as build errors.
    Console.Error.WriteLine("Chase.Content : error CONTENT1: " + e.Message);
    return 1;
}
