using System;
using Coreline.Frame;

namespace Coreline.Desktop.Host;

/// <summary>Entry point: reads the command line, builds the host it asks for and runs it.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The Windows build is a windowed program: started from a console, it prints there.
        WindowsConsole.AttachToParent();
        // A console that cannot be written (closed, /dev/full) never ends the game.
        ForgivingConsole.Install();
        DesktopOptions? options = null;
        // A fault on another thread ends the process whatever is done here; it leaves its report first.
        AppDomain.CurrentDomain.UnhandledException += (sender, e) =>
        {
            if (e.ExceptionObject is Exception fault)
            {
                CrashReport.Handle(options, fault, Console.Error, out _);
            }
        };
        try
        {
            options = DesktopOptions.Parse(args);
            if (options.Help)
            {
                Console.WriteLine(DesktopOptions.Usage);
                return 0;
            }
            if (options.Version)
            {
                Console.WriteLine(GameVersion.Line);
                return 0;
            }
            Startup.CheckFolders(options);
            Startup.CheckFiles(options);
            if (options.CheckContent)
            {
                return ContentCheckRun.Run(options, Console.Out);
            }
            if (options.BareLoop is int count)
            {
                return BareLoop.Run(count, options.BareLines, options.BareTexts, options.Frames, options.Screenshot);
            }
            var script = Startup.LoadScript(options);
            // From here on a kill or Ctrl+C ends the run the way closing the window does.
            using var signals = StopSignal.Listen();
            if (options.Headless)
            {
                return HeadlessRun.Run(options, script);
            }
            // raylib ends the process with a segmentation fault where no window can be opened.
            if (DisplayCheck.Problem() is { } noDisplay)
            {
                Console.Error.WriteLine($"coreline: {noDisplay}");
                return 1;
            }
            using var host = new DesktopHost(options, script);
            return host.Run();
        }
        catch (OptionException exception)
        {
            Console.Error.WriteLine($"coreline: {exception.Message}");
            Console.Error.WriteLine("Run with --help to see the options.");
            return 2;
        }
        catch (Exception fault)
        {
            // Nothing on the way caught it (the hosts report what happens while they run).
            CrashReport.Handle(options, fault, Console.Error, out _);
            return CrashReport.ExitCode;
        }
    }
}
