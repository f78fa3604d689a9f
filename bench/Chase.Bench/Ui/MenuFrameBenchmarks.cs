using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Chase.Engine;
using Chase.Game;
using Chase.Game.AudioFx;
using Chase.Game.Data;
using Chase.Server.Hosting;
using Debug = Chase.Engine.Debug;
using GameGlobals = Chase.Game.Game;

namespace Chase.Bench.Ui;

/// <summary>
/// Main-thread time of one frame of the main menu as a player sees it: the built forms (header, main menu with
/// its records, notice and character), a guest account on an embedded server, the mouse moving over the buttons,
/// and painting into a painter that only counts (the GPU's share is not main-thread time).
/// </summary>
[MemoryDiagnoser]
public class MenuFrameBenchmarks
{
    private World _world = null!;
    private EmbeddedServer _server = null!;
    private readonly HeadlessInputDevice _device = new();
    private readonly CountingPainter _painter = new();
    private string _dir = "";
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Debug.Sink = new MemoryLogSink();
        _dir = Path.Combine(Path.GetTempPath(), "chase-menu-bench-" + Guid.NewGuid().ToString("N"));
        Application.persistentDataPath = _dir;
        PlayerPrefs.FilePath = Path.Combine(_dir, PlayerPrefs.FileName);
        Application.dataPath = AppContext.BaseDirectory;
        Resources.RootPath = Path.Combine(AppContext.BaseDirectory, "assets", "resources");
        _server = EmbeddedServer.StartAsync(Path.Combine(_dir, "server", "chase.db")).GetAwaiter().GetResult();
        GameGlobals.urlPrefix = _server.BaseUrl;
        _world = World.Create();
        Screen.SetSize(1920, 1080);
        Input.Install(_device);
        GameScenes.RegisterAll();
        _world.LoadSceneNow(GameScenes.StartUpScene);
        bool loggedIn = false;
        HttpRequest.LoginPost(null, "yk", answer =>
        {
            var a = Chase.Protocol.ProtocolJson.TryParse<Chase.Protocol.ApiAnswer<Chase.Protocol.Records.LoginData>>(answer);
            GameGlobals.UserId = a?.data?.id ?? "";
            GameGlobals.nickname = a?.data?.nickname ?? "";
            GameGlobals.balance = a?.data?.balance ?? 0;
            GameGlobals.dan = a?.data?.paragraph ?? 0;
            GameData.instance.SignDataPost(() => loggedIn = true);
        });
        Until(() => loggedIn, "the guest login");
        GameData.instance.is_sign = false;
        SceneManager.LoadScene(GameScenes.MenuScene);
        Until(() => UiStack.Instance?.Top is MainForm && GameData.instance.recordData != null && GameData.instance.noticeData != null, "the main menu");
        for (int i = 0; i < 120; i++) _world.Frame(1 / 60f);
    }

    private void Until(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("menu benchmark: no " + what);
            _world.Frame(1 / 60f);
            Thread.Sleep(1);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Shutdown();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark]
    public int Frame()
    {
        _frame++;
        // the mouse sweeps across the side buttons and the header, so hover states change
        _device.MoveMouse(100 + _frame * 7 % 1700, 200 + _frame * 3 % 600);
        _world.Frame(1 / 60f);
        UiRenderer.PaintAll(_painter);
        return _painter.Items;
    }
}
