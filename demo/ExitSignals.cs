using System.Runtime.InteropServices;

namespace Kelvo.Vemtro;

/// <summary>
/// Turns SIGINT (Ctrl+C) and SIGTERM into a stop request the main thread sees at its next frame, so both end the
/// program through its orderly shutdown.
/// </summary>
/// <remarks>
/// The handlers run on the runtime's signal thread. A second signal, once a stop has been requested, is left to its
/// default action: whoever sends it wants the process gone now. A process started with a signal ignored (nohup)
/// keeps ignoring it; the runtime does not hand it to us.
/// </remarks>
internal sealed class ExitSignals : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly PosixSignalRegistration[] _registrations;
    private int _reason = -1;

    public ExitSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, context => OnSignal(context, ExitReason.Interrupt)),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => OnSignal(context, ExitReason.Terminate)),
        ];
    }

    /// <summary>Cancelled by the first signal.</summary>
    public CancellationToken Token => _stop.Token;

    /// <summary>The signal that asked for the stop; null before one came.</summary>
    public ExitReason? Reason => Volatile.Read(ref _reason) is var reason and >= 0 ? (ExitReason)reason : null;

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }

        _stop.Dispose();
    }

    private void OnSignal(PosixSignalContext context, ExitReason reason)
    {
        if (Interlocked.CompareExchange(ref _reason, (int)reason, -1) != -1)
        {
            return;
        }

        context.Cancel = true;
        _stop.Cancel();
    }
}
