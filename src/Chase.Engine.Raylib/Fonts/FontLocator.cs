/*
 * FindChain asks fc-match for fonts in three steps and gathers the usable answers in one list,
 * whose order decides which face is preferred. Run starts the tool and returns its output lines,
 * or none when it cannot be started, so the chain can be empty but is never null.
 */
using System.Diagnostics;

namespace Chase.Engine.Raylib;

/// <summary>Finds system fonts through fontconfig: a CJK-capable face first, then general fallbacks.</summary>
public static class FontLocator
{
    /// <summary>(file, face index) pairs in preference order, without repeats; empty when fontconfig is missing.</summary>
    public static List<(string Path, int Index)> FindChain()
    {
        var result = new List<(string, int)>();
        void AddFrom(string pattern, bool sorted)
        {
            // With -s the tool lists many fonts, best first; without it, only the best match. The
            // doubled backslash passes \n on for fc-match to turn into a line break.
            var args = sorted ? new[] { "-s", "-f", "%{file}:%{index}\\n", pattern } : new[] { "-f", "%{file}:%{index}\\n", pattern };
            foreach (var line in Run("fc-match", args))
            {
                // Splits at the last colon, since a path may hold one too: "a:b.ttc:2" gives
                // "a:b.ttc" and face 2.
                int colon = line.LastIndexOf(':');
                if (colon <= 0 || !int.TryParse(line[(colon + 1)..], out int idx)) continue;
                string path = line[..colon];
                string ext = System.IO.Path.GetExtension(path).ToLowerInvariant();
                if (ext is not (".ttf" or ".ttc" or ".otf")) continue;
                if (!File.Exists(path) || result.Contains((path, idx))) continue;
                result.Add((path, idx));
                // Keeps the long sorted listing from filling the chain with dozens of faces.
                if (result.Count >= 6) return;
            }
        }
        string? custom = Environment.GetEnvironmentVariable("CHASE_FONT");
        // Added first, so a font named by the variable is preferred to the system's choices.
        if (!string.IsNullOrEmpty(custom) && File.Exists(custom)) result.Add((custom, 0));
        AddFrom(":lang=zh-cn", false);
        AddFrom("sans-serif", false);
        AddFrom(":lang=zh-cn", true);
        return result;
    }

    private static string[] Run(string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        string output;
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return Array.Empty<string>();
            // Read to the end before waiting, because a child blocked on a full output pipe would
            // never exit.
            output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogWarning("fontconfig is not available (" + e.Message + "); text falls back to the built-in font");
            return Array.Empty<string>();
        }
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }
}
