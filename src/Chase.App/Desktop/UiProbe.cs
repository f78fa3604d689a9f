using System.Globalization;
using Chase.Engine;
using Chase.Game;

namespace Chase.App.Desktop;

/// <summary>
/// For end-to-end tests (CHASE_UI_PROBE=DIR): prints the top form ("ui-top NAME"), where each usable control is
/// ("ui-rect FORM/PATH x y w h", window pixels, y down) and the texts of the forms ("ui-text FORM/PATH=TEXT"),
/// and the focused control ("ui-focus FORM/PATH"), each when it changes; a file DIR/shot holding a path asks for a screenshot of the next frame there.
/// </summary>
public sealed class UiProbe : IEngineSystem
{
    private readonly string _dir;
    private readonly Action<string> _screenshot;
    private readonly Dictionary<string, string> _shown = new(StringComparer.Ordinal);
    private string _top = "";
    private int _frame;

    public UiProbe(string dir, Action<string> screenshot)
    {
        _dir = dir;
        _screenshot = screenshot;
        Directory.CreateDirectory(dir);
    }

    public int Order => 900;

    public static void InstallIfAsked(World world, Action<string> screenshot)
    {
        string? dir = Environment.GetEnvironmentVariable("CHASE_UI_PROBE");
        if (!string.IsNullOrEmpty(dir)) world.AddSystem(new UiProbe(dir, screenshot));
    }

    public void OnAfterUpdate()
    {
        if (++_frame % 3 != 0) return;
        string request = Path.Combine(_dir, "shot");
        if (File.Exists(request))
        {
            string path = File.ReadAllText(request).Trim();
            File.Delete(request);
            if (path.Length > 0) _screenshot(path);
        }
        var stack = UiStack.Instance;
        if (stack == null || !EngineObject.Alive(stack)) return;
        string top = stack.Top?.name ?? "";
        if (top != _top) Print("ui-top " + (_top = top));
        string focus = "";
        if (EventSystem.current?.currentSelectedGameObject is { } selected)
            foreach (var form in stack._uiStack)
                if (EngineObject.Alive(form) && selected.transform.IsChildOf(form.transform)) focus = PathOf(form, selected.transform);
        Report("ui-focus", focus, " ");
        foreach (var form in stack._uiStack)
        {
            if (!EngineObject.Alive(form)) continue;
            foreach (var b in form.GetComponentsInChildren<Selectable>())
            {
                if (!b.isActiveAndEnabled || !b.IsInteractable() || b.transform is not RectTransform rt) continue;
                var r = rt.worldRect;
                Report("ui-rect " + PathOf(form, b.transform), FormattableString.Invariant($"{r.x:0} {Screen.height - r.yMax:0} {r.width:0} {r.height:0}"), " ");
            }
            foreach (var t in form.GetComponentsInChildren<Text>())
                if (t.isActiveAndEnabled) Report("ui-text " + PathOf(form, t.transform), t.text.Replace('\n', ' '), "=");
        }
    }

    private void Report(string key, string value, string sep)
    {
        if (_shown.TryGetValue(key, out var old) && old == value) return;
        _shown[key] = value;
        Print(key + sep + value);
    }

    private static string PathOf(UiModel form, Transform t)
    {
        var parts = new List<string>();
        for (var x = t; x != null && x != form.transform; x = x.parent) parts.Add(x.name);
        parts.Add(form.name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    private static void Print(string line)
    {
        Console.WriteLine(line);
        Console.Out.Flush();
    }
}
