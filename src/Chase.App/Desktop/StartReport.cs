using System.Diagnostics;
using Chase.Engine;
using Chase.Engine.Raylib;
using Chase.Game;

namespace Chase.App.Desktop;

/// <summary>
/// `chase --report-start`: prints how long after the process started the login form was first drawn, then signs in
/// (channel haiwai: no consent prompt), lets the main menu settle and prints one menu frame's main-thread CPU time,
/// then quits. The start benchmark (bench: `-- start`) runs it in fresh processes.
/// </summary>
public sealed class StartReport
{
    private const int SettleFrames = 120, MeasuredFrames = 300;

    private int _stage, _count;
    private double _cpu0;
    private readonly Stopwatch _wall = new();

    public void AfterFrame(int frame)
    {
        var top = UiStack.Instance?.Top;
        switch (_stage)
        {
            case 0 when top is LoginForm login:
                Screen.vSync = false;
                // this frame drew the form
                double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                Console.WriteLine(FormattableString.Invariant($"start-report login-form-drawn-ms {ms:0}"));
                login.transform.Find("btn_start")?.GetComponent<Button>()?.onClick.Invoke();
                _stage = 1;
                break;
            case 1 when top is MainForm or MenuForm:
                if (++_count < SettleFrames) break;
                _stage = 2;
                _count = 0;
                _cpu0 = ThreadClock.CpuMilliseconds();
                _wall.Restart();
                break;
            case 2:
                if (++_count < MeasuredFrames) break;
                double cpu = (ThreadClock.CpuMilliseconds() - _cpu0) / MeasuredFrames;
                double wall = _wall.Elapsed.TotalMilliseconds / MeasuredFrames;
                Console.WriteLine(FormattableString.Invariant($"start-report menu-frame-main-thread-ms {cpu:0.000} wall-ms {wall:0.000} window {Screen.width}x{Screen.height}"));
                _stage = 3;
                Application.Quit();
                break;
        }
    }
}
