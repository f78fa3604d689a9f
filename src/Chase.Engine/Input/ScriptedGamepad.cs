using System.Globalization;
using System.Text;

namespace Chase.Engine;

/// <summary>
/// A gamepad fed from a text file that another process appends lines to, since nothing outside the game can press a
/// real gamepad's buttons (end-to-end tests). The window's input device reads it at each poll, after the real
/// gamepad; it exists only when asked for on the command line. Lines: "tap A" (down for one poll), "press A",
/// "release A", "left X Y" and "right X Y" (stick, y up); buttons by <see cref="GamepadButton"/> name or A, B, X, Y.
/// A line it cannot read is logged and skipped.
/// </summary>
public sealed class ScriptedGamepad
{
    private readonly string _path;
    private long _offset;
    private readonly StringBuilder _partial = new();
    private readonly HashSet<GamepadButton> _held = new(), _upNextPoll = new();
    private Vector2 _left, _right;

    public ScriptedGamepad(string path) => _path = path;

    /// <summary>Adds the scripted pad to <paramref name="sample"/>: the lines appended since the last poll act now.</summary>
    public void Apply(InputSample sample)
    {
        foreach (var b in _upNextPoll) _held.Remove(b);
        _upNextPoll.Clear();
        foreach (var line in NewLines()) Execute(line.Trim(), sample);
        sample.GamepadPresent = true;
        sample.GamepadHeld.UnionWith(_held);
        if (_left != Vector2.Zero) sample.LeftStick = _left;
        if (_right != Vector2.Zero) sample.RightStick = _right;
    }

    private void Execute(string line, InputSample sample)
    {
        if (line.Length == 0) return;
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        switch (parts[0])
        {
            case "tap" or "press" or "release" when parts.Length == 2 && ButtonOf(parts[1]) is { } b:
                if (parts[0] == "release") { _held.Remove(b); return; }
                if (_held.Add(b)) sample.GamepadPressed.Add(b);
                if (parts[0] == "tap") _upNextPoll.Add(b);
                return;
            case "left" or "right" when parts.Length == 3 && Number(parts[1]) is { } x && Number(parts[2]) is { } y:
                if (parts[0] == "left") _left = new Vector2(x, y);
                else _right = new Vector2(x, y);
                return;
        }
        Debug.LogWarning("gamepad script: cannot read \"" + line + "\"");
    }

    private static GamepadButton? ButtonOf(string name) => name switch
    {
        "A" => GamepadButton.South,
        "B" => GamepadButton.East,
        "X" => GamepadButton.West,
        "Y" => GamepadButton.North,
        _ => Enum.TryParse<GamepadButton>(name, ignoreCase: true, out var b) && Enum.IsDefined(b) ? b : null,
    };

    private static float? Number(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : null;

    /// <summary>Whole lines appended since the last read; a line still being written waits for its end.</summary>
    private List<string> NewLines()
    {
        var lines = new List<string>();
        try
        {
            using var fs = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (fs.Length < _offset) _offset = 0; // the file was started again
            fs.Seek(_offset, SeekOrigin.Begin);
            var bytes = new byte[fs.Length - _offset];
            int read = fs.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            _offset += read;
            _partial.Append(Encoding.UTF8.GetString(bytes, 0, read));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return lines; }
        catch (IOException e)
        {
            Debug.LogWarning("gamepad script: " + e.Message);
            return lines;
        }
        string text = _partial.ToString();
        int end = text.LastIndexOf('\n');
        if (end < 0) return lines;
        lines.AddRange(text[..end].Split('\n'));
        _partial.Clear().Append(text[(end + 1)..]);
        return lines;
    }
}
