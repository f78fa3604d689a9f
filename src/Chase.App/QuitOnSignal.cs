using System.Runtime.InteropServices;
using Chase.Engine;

namespace Chase.App;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP end the game as the window's close button does: the frame loop stops, preferences are
/// flushed and the embedded server stops. A second signal while that is under way ends the process at once, so a
/// game that hangs can still be stopped.
/// </summary>
public sealed class QuitOnSignal : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private int _received;

    private QuitOnSignal()
    {
        _registrations = new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP }
            .Select(s => PosixSignalRegistration.Create(s, OnSignal)).ToArray();
    }

    public static QuitOnSignal Install() => new();

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1) return; // the default: the process ends
        context.Cancel = true;
        Console.WriteLine("chase: " + context.Signal + " received, closing");
        Application.Quit();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
