using System.Diagnostics;

namespace Chase.App.Replays;

/// <summary>
/// Plays a kept replay in a window of its own (`chase --replay FILE`), so the menu and its session stay as they are;
/// its result line goes to this process's output.
/// </summary>
public static class ReplayWindow
{
    /// <summary>Starts the replay's window; gives an error text for the player, or null.</summary>
    public static string? Open(string path)
    {
        try
        {
            string exe = Environment.ProcessPath ?? "dotnet";
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false };
            // Run as "dotnet chase.dll": the library comes first.
            if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(ReplayWindow).Assembly.Location);
            psi.ArgumentList.Add("--replay");
            psi.ArgumentList.Add(path);
            using var p = Process.Start(psi);
            return p == null ? Chase.Game.Data.I18N.GetStr(Chase.Game.ReplayTexts.NoWindow) : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Chase.Engine.Debug.LogWarning("replay window: " + e.Message);
            return Chase.Game.Data.I18N.GetStr(Chase.Game.ReplayTexts.NoWindow);
        }
    }
}
