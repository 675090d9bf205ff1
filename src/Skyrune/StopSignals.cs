using System.Runtime.InteropServices;
using Skyrune.Engine;

namespace Skyrune;

/// <summary>
/// SIGTERM (a shutdown, a logout, `kill`), SIGHUP (the terminal went away) and SIGINT (Ctrl+C) end the game
/// the way its quit control does, so the window's place and the unsent online writes are kept. A second
/// signal while the first is handled ends the program at once, for a game that no longer answers.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private int asked;

    public StopSignals(GameHost host, IDebugLog log)
    {
        registrations = [.. new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT }.Select(signal =>
            PosixSignalRegistration.Create(signal, context =>
            {
                if (Interlocked.Exchange(ref asked, 1) == 1) return;
                context.Cancel = true;
                log.Info($"{context.Signal} received: ending the game.");
                host.Quit();
            }))];
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
