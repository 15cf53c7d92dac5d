using System.Runtime.InteropServices;

namespace Tallomir.Engine;

/// <summary>
/// The system asking the app to end (SIGTERM at a shutdown or logout, Ctrl+C in a terminal) becomes the same quit
/// request as the window's close button, taken on the main thread, where the game may ask the player first. A later
/// signal is not held back: the process ends at once as the system asked (a second Ctrl+C quits even while the game
/// is still asking).
/// </summary>
public sealed class TerminationSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = [];
    private int received;
    private int pending;
    private readonly bool listening;

    /// <summary>Listens for the signals; <paramref name="listen"/> false only for tests, which raise them by hand.</summary>
    public TerminationSignals(bool listen = true)
    {
        listening = listen;
        if (!listen) return;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, Handle));
            }
            catch (PlatformNotSupportedException)
            {
                // Nothing to listen to here; the runtime's own handling stays.
            }
        }
    }

    /// <summary>One signal (any thread): the first is held for the main thread, a later one goes through.</summary>
    public void Handle(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1)
        {
            // The process ends at once; the terminal it was started from gets its keypad back first.
            if (listening) TerminalKeypad.Restore();
            return;
        }
        context.Cancel = true;
        Volatile.Write(ref pending, 1);
    }

    /// <summary>True once for a signal that asks for a quit.</summary>
    public bool TakeRequest() => Interlocked.Exchange(ref pending, 0) == 1;

    public void Dispose()
    {
        foreach (var registration in registrations) registration.Dispose();
        registrations.Clear();
    }
}
