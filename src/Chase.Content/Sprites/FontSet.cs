using System.Diagnostics;
using SkiaSharp;

namespace Chase.Content.Sprites;

/// <summary>
/// The typefaces sprites are lettered with: a CJK face found through fontconfig (any font that has Chinese
/// glyphs), and a bold Latin face for English and digits. Without a CJK face Chinese labels fall back to their
/// English text, so a machine without the fonts still builds complete content.
/// </summary>
public sealed class FontSet : IDisposable
{
    public SKTypeface Latin { get; }
    public SKTypeface? Cjk { get; }
    public string Description { get; }

    private FontSet(SKTypeface latin, SKTypeface? cjk, string description)
    {
        Latin = latin;
        Cjk = cjk;
        Description = description;
    }

    public bool HasCjk => Cjk != null;

    /// <summary>The face for a text: the CJK face when the text needs one (and one is there), else the Latin face.</summary>
    public SKTypeface For(string text) => Cjk != null && NeedsCjk(text) ? Cjk : Latin;

    public static bool NeedsCjk(string text) => text.Any(c => c >= 0x2E80);

    /// <param name="withCjk">False leaves the CJK face out, as on a machine without Chinese fonts.</param>
    public static FontSet Find(Action<string> warn, bool withCjk = true)
    {
        var latin = Load(FcMatch("sans-serif:bold"), c => c.ContainsGlyph('A'))
                    ?? Load(FcMatch("sans-serif"), c => c.ContainsGlyph('A'))
                    ?? ScanFolders(t => t.ContainsGlyph('A'));
        var cjk = !withCjk ? null
                  : Load(FcMatch("sans-serif:lang=zh-cn"), HasChinese)
                  ?? Load(FcMatch("sans-serif:lang=zh-tw"), HasChinese)
                  ?? ScanFolders(HasChinese);
        if (latin == null)
        {
            warn("no Latin font found; using the built-in default face");
            latin = SKTypeface.Default;
        }
        if (cjk == null) warn("no font with Chinese glyphs found (install fonts-wqy-microhei); Chinese labels use their English text");
        return new FontSet(latin, cjk, $"latin={latin.FamilyName}, cjk={cjk?.FamilyName ?? "none"}");
    }

    private static bool HasChinese(SKTypeface t) => t.ContainsGlyph('追') && t.ContainsGlyph('逃') && t.ContainsGlyph('體');

    private static SKTypeface? Load((string file, int index)? match, Func<SKTypeface, bool> ok)
    {
        if (match == null || !File.Exists(match.Value.file)) return null;
        var t = SKTypeface.FromFile(match.Value.file, match.Value.index);
        if (t != null && ok(t)) return t;
        t?.Dispose();
        return null;
    }

    /// <summary>The file and face index fontconfig picks for a pattern, or null when fc-match is missing.</summary>
    private static (string, int)? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}|%{index}", pattern])
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { p.Kill(); return null; }
            var parts = output.Trim().Split('|');
            if (p.ExitCode != 0 || parts[0].Length == 0) return null;
            return (parts[0], parts.Length > 1 && int.TryParse(parts[1], out int i) ? i : 0);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private static SKTypeface? ScanFolders(Func<SKTypeface, bool> ok)
    {
        foreach (var dir in new[] { "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts") })
        {
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.EnumerateFiles(dir, "*.*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                if (!(f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))) continue;
                var t = SKTypeface.FromFile(f);
                if (t != null && ok(t)) return t;
                t?.Dispose();
            }
        }
        return null;
    }

    public void Dispose()
    {
        if (Latin != SKTypeface.Default) Latin.Dispose();
        Cjk?.Dispose();
    }
}
