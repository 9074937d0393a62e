using System;
using Coreline.Frame;

namespace Coreline.Desktop.Host;

/// <summary>Entry point: reads the command line, builds the host it asks for and runs it.</summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, null);

    /// <summary>
    /// Runs the host as <paramref name="args"/> ask; with <paramref name="start"/>, the scene it makes
    /// for the options (headless or in a window) is built in place of the content's first scene.
    /// </summary>
    internal static int Run(string[] args, Func<DesktopOptions, IStartScene>? start)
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
            if (start is not null && (options.SceneGiven || options.Bot is not null || options.ReplayFile is not null
                || options.VerifyFile is not null || options.PatternFile is not null || options.CheckContent))
            {
                throw new OptionException("A scene built in code is its own first scene: it takes no --scene, --bot, --replay, --pattern or --check-content.");
            }
            Startup.CheckFolders(options);
            Startup.CheckFiles(options);
            if (options.CheckContent)
            {
                return ContentCheckRun.Run(options, Console.Out);
            }
            if (options.VerifyFile is string verify)
            {
                return RunCheck.Run(options, Startup.LoadRunFile("Run", verify, options)!, Console.Out);
            }
            if (options.Headless && options.ReplayFile is string replay && Startup.LoadRunFile("Replay", replay, options) is { } run)
            {
                return RunCheck.Run(options, run, Console.Out);
            }
            var script = Startup.LoadScript(options);
            // From here on a kill or Ctrl+C ends the run the way closing the window does.
            using var signals = StopSignal.Listen();
            if (options.Headless)
            {
                using var scene = start?.Invoke(options);
                return HeadlessRun.Run(options, script, scene);
            }
            // raylib ends the process with a segmentation fault where no window can be opened.
            if (DisplayCheck.Problem() is { } noDisplay)
            {
                Console.Error.WriteLine($"coreline: {noDisplay}");
                return 1;
            }
            using var host = new DesktopHost(options, script, start?.Invoke(options));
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
