using System.Runtime.InteropServices;

namespace Vornhaus.Desktop;

/// <summary>
/// SIGTERM and SIGINT (Ctrl+C) end the run at the next frame instead of killing the process, so the log
/// gets its closing line and the backend stops cleanly.
/// </summary>
internal static class StopSignal
{
    private static volatile bool requested;

    public static bool Requested => requested;

    /// <summary>Starts listening; dispose to stop.</summary>
    public static IDisposable Listen()
    {
        requested = false;
        return new Registrations(
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle));
    }

    private static void Handle(PosixSignalContext context)
    {
        // A second signal while the first is still being honoured ends the process the usual way.
        if (requested)
        {
            return;
        }

        context.Cancel = true;
        requested = true;
    }

    private sealed class Registrations(params PosixSignalRegistration[] all) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in all)
            {
                r.Dispose();
            }
        }
    }
}
