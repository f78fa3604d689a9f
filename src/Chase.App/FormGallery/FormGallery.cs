/*
 * Photographs the game's forms by driving the real game through an iterator that advances from the
 * window's after-frame callback. RunIfAsked parses the arguments, starts a server on a clock the
 * gallery can move forward, and hands over to Run, which opens the window and blocks until the
 * game quits. Script yields frame counts and Step resumes it once they have passed; both share one
 * Outcome, whose failures decide the exit code. The login form has to be photographed first,
 * because the guest login that follows leads to the menu scene where the other forms are pushed.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Chase.Engine;
using Chase.Engine.Raylib;
using Chase.Game;
using Chase.Game.Data;
using Debug = Chase.Engine.Debug;
using RL = Raylib_cs.Raylib;

namespace Chase.App.FormGallery;

/// <summary>
/// `chase --form-gallery DIR [--forms A,B] [--sizes 1280x720,1280x800,2560x1440,2560x1080] [--languages 0,1,2]`: opens the game
/// against a fresh embedded server, logs in as a guest and writes a screenshot of every form that exists, at each
/// window size and in each language, as DIR/{form}-{width}x{height}-{language}.png. The X screen must be at
/// least as large as the largest size.
/// </summary>
public static class FormGallery
{
    /// <summary>Forms pushed over the main menu; the menu itself, the poster and the login form come first.</summary>
    public static readonly string[] DefaultForms =
    {
        "SignInForm", "GetForm", "SillyPuttyForm", "PopupForm", "SettingsForm", "DanForm", "RoleForm", "PropForm",
        "ModeChoiceForm", "PropChoiceForm", "ExpRoleForm", "MatchingForm", "MatchingForm-failed", "SettleForm", "SettleForm-chaser",
        "GetParagraphForm", "PropBoxForm", nameof(RewardVideoPanel),
    };

    /// <summary>
    /// Indexed by the number given to ChangeLanguageType, and used in the file names. The 0 to 2
    /// check in Parse has to match this array's length.
    /// </summary>
    public static readonly string[] LanguageNames = { "zh-CN", "zh-TW", "en" };

    /// <summary>
    /// Forms holds picture names, which may carry a state after a dash. The first of Sizes is also
    /// the size the window opens with.
    /// </summary>
    public sealed record Request(string Dir, string[] Forms, (int W, int H)[] Sizes, int[] Languages);

    /// <summary>
    /// Null means the flag is absent. Bad values throw ArgumentException, FormatException or
    /// OverflowException, the three RunIfAsked catches. For example, "--form-gallery out --sizes
    /// 1280x720 --languages 2" gives the folder "out", one size, English only and DefaultForms.
    /// </summary>
    public static Request? Parse(IReadOnlyList<string> extra)
    {
        int at = IndexOf(extra, "--form-gallery");
        if (at < 0) return null;
        // Another flag straight after this one counts as a missing folder, so "--form-gallery
        // --sizes" is refused instead of writing to a folder called "--sizes".
        if (at + 1 >= extra.Count || extra[at + 1].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException("--form-gallery needs a folder for the pictures");
        string dir = extra[at + 1];
        string[] forms = Value(extra, "--forms")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) ?? DefaultForms;
        var sizes = (Value(extra, "--sizes") ?? "1280x720,1280x800,2560x1440,2560x1080").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(ParseSize).ToArray();
        var languages = (Value(extra, "--languages") ?? "0,1,2").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(s =>
        {
            int n = int.Parse(s, CultureInfo.InvariantCulture);
            return n is >= 0 and <= 2 ? n : throw new ArgumentException("--languages takes 0 (zh-CN), 1 (zh-TW) and 2 (English)");
        }).ToArray();
        return new Request(dir, forms, sizes, languages);
    }

    /// <summary>
    /// "1280x720" splits into two numbers and gives (1280, 720). "1280X720" stays in one piece,
    /// since the split is case-sensitive, and is refused like a size below the window's minimum.
    /// </summary>
    private static (int, int) ParseSize(string s)
    {
        var p = s.Split('x');
        if (p.Length != 2 || !int.TryParse(p[0], CultureInfo.InvariantCulture, out int w) || !int.TryParse(p[1], CultureInfo.InvariantCulture, out int h) || w < DesktopHost.MinWidth || h < DesktopHost.MinHeight)
            throw new ArgumentException($"--sizes: '{s}' is not WIDTHxHEIGHT of at least {DesktopHost.MinWidth}x{DesktopHost.MinHeight}");
        return (w, h);
    }

    /// <summary>
    /// Null tells the caller to use its default; a flag that ends the command line throws instead.
    /// </summary>
    private static string? Value(IReadOnlyList<string> extra, string name)
    {
        int i = IndexOf(extra, name);
        if (i < 0) return null;
        return i + 1 < extra.Count ? extra[i + 1] : throw new ArgumentException(name + " needs a value");
    }

    private static int IndexOf(IReadOnlyList<string> list, string item)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == item) return i;
        return -1;
    }

    /// <summary>Runs the gallery when the command line asks for it: its exit code, or null to go on as usual.</summary>
    public static async Task<int?> RunIfAsked(AppOptions options)
    {
        Request? request;
        try { request = Parse(options.FormGalleryArgs); }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine("chase: " + e.Message);
            // Exit codes: 2 for bad arguments, 3 when the window can't open, 1 when the run had
            // failures, 0 otherwise.
            return 2;
        }
        if (request == null) return null;
        // a gallery run never touches the player's own account and settings
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CHASE_DATA_DIR")))
            Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "chase-form-gallery-" + Guid.NewGuid().ToString("N"));
        // The server, the requests and GalleryStates share this one clock. When GalleryStates
        // shifts it by 200 seconds to let a match pass, client and server move together; requests
        // on real time would lag behind the server.
        var clock = new ShiftedClock();
        await using var server = await ServerLauncher.StartAsync(options, clock);
        Chase.Game.Game.urlPrefix = server.BaseUrl;
        HttpRequest.Now = clock.GetUtcNow; // the requests keep the server's time
        return Run(request, new GalleryStates(clock));
    }

    private static int Run(Request request, GalleryStates states)
    {
        var world = World.Create();
        var clock = Stopwatch.StartNew();
        world.TimeState.RealClock = () => clock.Elapsed.TotalSeconds;
        // A fixed seed starts the engine's random sequence at the same point in each run.
        Chase.Engine.Random.InitState(7);
        var (w0, h0) = request.Sizes[0];
        // The callback below captures this variable, not its value: Step does nothing while it is
        // null and sees the iterator once it is assigned, after the first scene has loaded.
        IEnumerator? script = null;
        var result = new Outcome();
        using var host = new DesktopHost(new DesktopOptions { Width = w0, Height = h0, VSync = false, AfterFrame = _ => Step(script, result) });
        try { host.Open(); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("chase: " + e.Message);
            return 3;
        }
        host.Attach(world);
        GameScenes.RegisterAll();
        world.LoadSceneNow(GameScenes.StartUpScene);
        // Creating the iterator runs none of its body; the first step comes from the frame
        // callback inside host.Run.
        script = Script(host, request, result, states);
        host.Run();
        world.Shutdown();
        Console.WriteLine($"form-gallery: wrote {result.Written} pictures to {Path.GetFullPath(request.Dir)}" + (result.Failures.Count > 0 ? "; problems: " + string.Join("; ", result.Failures) : ""));
        return result.Failures.Count == 0 ? 0 : 1;
    }

    private sealed class Outcome
    {
        public int Written;
        public int Wait;
        public readonly List<string> Failures = new();
    }

    /// <summary>Advances the script after each drawn frame; a yielded number is the frames to wait.</summary>
    private static void Step(IEnumerator? script, Outcome result)
    {
        if (script == null) return;
        // After a yield of 2, two calls only count down and the third resumes the script.
        if (result.Wait > 0) { result.Wait--; return; }
        try
        {
            // The end of the script and an early yield break both arrive here and close the game.
            if (!script.MoveNext()) { Application.Quit(); return; }
            result.Wait = script.Current is int n ? n : 0;
        }
        catch (Exception e)
        {
            // Recording the exception makes the exit code 1, and the pictures already written
            // stay.
            result.Failures.Add("gallery script: " + e.Message);
            Debug.LogError("form gallery: " + e);
            Application.Quit();
        }
    }

    private static IEnumerator Script(DesktopHost host, Request request, Outcome result, GalleryStates states)
    {
        yield return 20;
        bool loginShown = UiStack.Instance?.Top?.name == "LoginForm";
        if (loginShown)
            foreach (var size in request.Sizes)
            {
                // Inner sequences are yielded again number by number, because Step understands
                // only numbers: yielding the sequence itself would count as no wait and never run
                // it.
                foreach (var step in Resize(size, result)) yield return step;
                foreach (int lang in request.Languages)
                {
                    LanguageMgr.instance.ChangeLanguageType(lang);
                    yield return 15;
                    foreach (var step in Shoot(host, request, "LoginForm", size, lang, result)) yield return step;
                    // every panel the login form can show, one at a time
                    foreach (string state in GalleryStates.LoginStates)
                    {
                        GalleryStates.ShowLoginState(UiStack.Instance!.Top!.transform, state);
                        yield return 5;
                        foreach (var step in Shoot(host, request, "LoginForm-" + state, size, lang, result)) yield return step;
                    }
                    // Without this, the next language's plain "LoginForm" picture would show the
                    // error panel left by "signlist", the last state.
                    GalleryStates.ShowLoginState(UiStack.Instance!.Top!.transform, "consent");
                }
            }

        // Null means no answer yet, so a timeout after 20 seconds and a refused login both fail
        // the "true" test below.
        bool? loggedIn = null;
        GuestSession.Start(ok => loggedIn = ok);
        var wait = Stopwatch.StartNew();
        while (loggedIn == null && wait.Elapsed < TimeSpan.FromSeconds(20)) yield return 1;
        if (loggedIn != true)
        {
            result.Failures.Add("the guest login did not succeed");
            yield break;
        }
        // the gallery opens the sign-in form itself
        GameData.instance.is_sign = false;
        // Has to come before the scene load, which would otherwise take these objects away with
        // the start-up scene.
        GuestSession.KeepAcrossScenes();
        SceneManager.LoadScene(GameScenes.MenuScene);
        yield return 90;

        foreach (var size in request.Sizes)
        {
            foreach (var step in Resize(size, result)) yield return step;
            var poster = UiStack.Instance?.Top?.transform.Find("gif");
            foreach (int lang in request.Languages)
            {
                LanguageMgr.instance.ChangeLanguageType(lang);
                if (poster != null) poster.gameObject.SetActive(true);
                yield return 20;
                if (poster != null)
                {
                    foreach (var step in Shoot(host, request, "MainForm-poster", size, lang, result)) yield return step;
                    // The poster is hidden for the plain menu picture and shown again at the next
                    // language. Where no poster is found, only the plain picture is taken.
                    poster.gameObject.SetActive(false);
                    yield return 10;
                }
                foreach (var step in Shoot(host, request, "MainForm", size, lang, result)) yield return step;
            }
            foreach (string name in request.Forms)
            {
                // This panel is opened and hidden by its own methods, not through the form stack,
                // so it skips the push and pop below.
                if (name == nameof(RewardVideoPanel))
                {
                    // the reward video as it plays over the menu, two fifths through
                    foreach (int lang in request.Languages)
                    {
                        LanguageMgr.instance.ChangeLanguageType(lang);
                        var panel = RewardVideoPanel.Open(LocalRewardVideoProvider.ShownSeconds, () => 0.4f, () => { });
                        yield return 10;
                        foreach (var step in Shoot(host, request, name, size, lang, result)) yield return step;
                        panel.Hide();
                        yield return 5;
                    }
                    continue;
                }
                // "SettleForm-chaser" loads SettleForm, while the full name still selects the
                // state and names the file.
                string form = GalleryStates.FormOf(name);
                // A name without a form resource is passed over and not recorded as a failure.
                if (ResourceMgr.Instance.LoadRes<GameObject>(UiStack.FormsPath + form) == null) continue;
                var stack = UiStack.Instance;
                if (stack == null) { result.Failures.Add("no form stack in the menu scene"); yield break; }
                // Popping back to this depth also removes forms that the pushed one opened on top
                // of itself.
                int before = stack.Count;
                // pushed anew in each language: forms take their texts when they are made
                foreach (int lang in request.Languages)
                {
                    LanguageMgr.instance.ChangeLanguageType(lang);
                    foreach (var step in states.Before(name)) yield return step;
                    var pushed = stack.Push(form);
                    foreach (var step in GalleryStates.Opened(name, pushed)) yield return step;
                    yield return 40;
                    foreach (var step in Shoot(host, request, name, size, lang, result)) yield return step;
                    while (stack.Count > before) stack.Pop();
                    // Runs once the forms are popped, since it destroys the staged battle and puts
                    // back the server address; Before sets both up again for the next language.
                    states.After();
                    yield return 5;
                }
            }
        }
        LanguageMgr.instance.ChangeLanguageType(0);
    }

    /// <summary>
    /// Waits up to 120 frames for the screen to report the new size, then ten more. A size never
    /// reached is recorded as a failure, but the script goes on and its pictures still carry the
    /// requested size in their names.
    /// </summary>
    private static IEnumerable<int> Resize((int W, int H) size, Outcome result)
    {
        if (RL.IsWindowFullscreen()) RL.ToggleFullscreen();
        RL.SetWindowSize(size.W, size.H);
        for (int i = 0; i < 120 && (Screen.width, Screen.height) != size; i++) yield return 1;
        if ((Screen.width, Screen.height) != size)
            result.Failures.Add($"the window is {Screen.width}x{Screen.height}, not {size.W}x{size.H} (is the screen large enough?)");
        yield return 10;
    }

    /// <summary>
    /// The picture is only requested here and written while later frames are drawn, hence the wait
    /// before looking for the file. A name comes out as "SettleForm-chaser-1280x720-zh-CN.png".
    /// </summary>
    private static IEnumerable<int> Shoot(DesktopHost host, Request request, string name, (int W, int H) size, int lang, Outcome result)
    {
        string file = Path.Combine(request.Dir, $"{name}-{size.W}x{size.H}-{LanguageNames[lang]}.png");
        host.Renderer?.RequestScreenshot(file);
        yield return 2;
        if (File.Exists(file)) result.Written++;
        else result.Failures.Add("no picture " + file);
    }
}
