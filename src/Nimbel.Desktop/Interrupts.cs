using System.Runtime.InteropServices;
using Nimbel.Engine;

namespace Nimbel.Desktop;

/// <summary>
/// Turns the first Ctrl+C (or termination request) into a quit, so the run ends through its normal
/// path and saves what it writes; a second one ends the process at once.
/// </summary>
internal sealed class Interrupts : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private int _received;

    public Interrupts(GameEngine engine)
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
            _registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
            {
                if (Interlocked.Increment(ref _received) > 1) return;
                ctx.Cancel = true;
                engine.App.Quit();
            }));
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
