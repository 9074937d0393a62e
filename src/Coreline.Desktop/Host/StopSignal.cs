using System;
using System.IO;
using System.Runtime.InteropServices;

namespace Coreline.Desktop.Host;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (a kill, Ctrl+C, the terminal closing) ask the game to stop rather
/// than end the process: the host loop finishes its frame and the run ends as the window's close
/// button ends it (the scene is left, so its highlight file is written, the settings are saved, the
/// window closes) with exit code 0. A second signal while the first is still being served ends the
/// process at once, for a game that no longer answers.
/// </summary>
internal static class StopSignal
{
    private static volatile int _requested;

    /// <summary>The signal that asked the game to stop, or null.</summary>
    public static PosixSignal? Requested => _requested == 0 ? null : (PosixSignal)_requested;

    /// <summary>Starts listening; disposing the result stops it.</summary>
    public static IDisposable Listen()
    {
        var registrations = new Registrations();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (Exception exception) when (exception is PlatformNotSupportedException or IOException)
            {
                // A platform without this signal stops the usual way.
            }
        }
        return registrations;
    }

    private static void OnSignal(PosixSignalContext context)
    {
        // The first signal is ours to serve; a second one is left to its default: the process ends.
        if (_requested == 0)
        {
            _requested = (int)context.Signal;
            context.Cancel = true;
        }
    }

    private sealed class Registrations : IDisposable
    {
        private readonly System.Collections.Generic.List<PosixSignalRegistration> _all = new();

        public void Add(PosixSignalRegistration registration) => _all.Add(registration);

        public void Dispose()
        {
            foreach (var registration in _all)
            {
                registration.Dispose();
            }
            _all.Clear();
        }
    }
}
