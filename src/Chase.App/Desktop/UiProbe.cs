using System.Globalization;
using Chase.Engine;
using Chase.Game;

namespace Chase.App.Desktop;

/// <summary>
/// For end-to-end tests (CHASE_UI_PROBE=DIR): prints the top form ("ui-top NAME"), where each usable control is
/// ("ui-rect FORM/PATH x y w h", window pixels, y down; "ui-locked …" when it refuses input) and the texts of the
/// forms ("ui-text FORM/PATH=TEXT"), the focused control ("ui-focus FORM/PATH") and the running battle ("ui-battle
/// side=S map=M role=R props=A,B computer=… over=… win=…"), each when it changes; a file DIR/shot holding a path asks for a screenshot of the next frame there.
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
        ReportBattle();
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
                if (!b.isActiveAndEnabled || b.transform is not RectTransform rt) continue;
                var r = rt.worldRect;
                // a shown control that refuses input (a locked map) is reported apart, so a test can press it anyway
                string kind = b.IsInteractable() ? "ui-rect " : "ui-locked ";
                string path = PathOf(form, b.transform);
                Report("rect " + path, kind + path + FormattableString.Invariant($" {r.x:0} {Screen.height - r.yMax:0} {r.width:0} {r.height:0}"), "", printKey: false);
            }
            foreach (var t in form.GetComponentsInChildren<Text>())
                if (t.isActiveAndEnabled) Report("ui-text " + PathOf(form, t.transform), t.text.Replace('\n', ' '), "=");
        }
    }

    /// <summary>The running battle as the player meets it: side, map, the player's character, the props shown in
    /// the two slots, whether the computer plays the seat, and the end.</summary>
    private void ReportBattle()
    {
        var b = Battle.Instance;
        if (b == null || !EngineObject.Alive(b)) return;
        int side = Battle.Mode;
        int role = side == 1 ? (EngineObject.Alive(b.m_player) ? b.m_player.roleId : 0) : (EngineObject.Alive(b.zhui) ? b.zhui.roleId : 0);
        if (role == 0) return;
        var form = BattleForm.Live;
        string props = SlotSprite(form?.img_prop1) + "," + SlotSprite(form?.img_prop2);
        Report("ui-battle", FormattableString.Invariant($"side={side} map={Chase.Game.Game.curMap} role={role} props={props} computer={SeatAutopilot.IsOn} over={b.DeviceList.Exists(d => EngineObject.Alive(d) && d.isGameOver)} win={b.isWin}"), " ");
    }

    private static string SlotSprite(Image? icon) =>
        icon != null && icon.gameObject.activeInHierarchy && icon.sprite is { } s ? s.name : "-";

    private void Report(string key, string value, string sep, bool printKey = true)
    {
        if (_shown.TryGetValue(key, out var old) && old == value) return;
        _shown[key] = value;
        Print(printKey ? key + sep + value : value);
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
