using System;
using System.Globalization;
using System.IO;
using Coreline.Platform.Content;
using Coreline.Platform.Objects;
using Coreline.Stage;

namespace Coreline.Desktop.Host;

/// <summary>
/// A run file played again headless, for --verify and for a headless --replay of a run file: the
/// engine keeps its settings in memory and writes no file, so the player's own stay as they were.
/// --verify prints "verified MAP SECONDS" when the replay ends at the recorded time with the
/// recorded hits, else "mismatch at frame N" and ends with exit code 1; --replay prints "replay MAP SECONDS".
/// </summary>
internal static class RunCheck
{
    public static int Run(DesktopOptions options, RunFile file, TextWriter output)
    {
        var engineOptions = Startup.EngineOptionsFor(options);
        engineOptions.InMemorySettings = true;
        engineOptions.NoDataFiles = true;
        engineOptions.Seed = file.Start.Seed;
        using var engine = new Engine(engineOptions);
        CrashReport.Follow(engine.Log);
        RunReplay replay;
        try
        {
            replay = RunReplay.Begin(engine, file);
        }
        catch (ContentException exception)
        {
            Console.Error.WriteLine($"coreline: {exception.Located}");
            return 1;
        }
        replay.PlayToEnd();
        string seconds = replay.Time.ToString("F2", CultureInfo.InvariantCulture);
        if (options.VerifyFile is null)
        {
            output.WriteLine($"replay {file.Map} {seconds}");
            return engine.Log.ErrorCount > 0 ? 1 : 0;
        }
        if (replay.MismatchFrame() is long frame)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"mismatch at frame {frame}"));
            return 1;
        }
        output.WriteLine($"verified {file.Map} {seconds}");
        return 0;
    }
}
