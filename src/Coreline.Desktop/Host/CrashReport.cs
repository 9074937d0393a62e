using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;
using System.Text;
using Coreline.Frame;
using Coreline.Platform.Objects;
using Coreline.Platform.Settings;

namespace Coreline.Desktop.Host;

/// <summary>
/// What the game leaves behind when a fault nobody caught ends it: <c>crash-YYYYMMDD-HHMMSS.txt</c>
/// (UTC) in the data folder, with the version, the platform, the fault with its stack and the last
/// 200 lines of the log, for the player to send. Only the 10 newest reports are kept. A run
/// without a player (headless, the bot, the content check) writes one only into a data folder it was
/// given: a tool never writes into the player's folders. The process then exits with
/// <see cref="ExitCode"/>.
/// </summary>
internal static class CrashReport
{
    /// <summary>The exit code of a run ended by a fault (70, "internal software error" in sysexits.h).</summary>
    public const int ExitCode = 70;

    /// <summary>How many reports the data folder keeps, the newest.</summary>
    public const int Kept = 10;

    /// <summary>How many of the last log lines a report holds.</summary>
    public const int LogLines = 200;

    private const string Prefix = "crash-";
    private const string Suffix = ".txt";

    private static EngineLog? _log;

    /// <summary>The log of the engine running now: a fault anywhere in the process reports its last lines.</summary>
    public static void Follow(EngineLog log) => _log = log;

    /// <summary>
    /// The folder a report of this run goes to: the data folder it was given, else the player's own
    /// for a player's run (the window without the bot); null for a tool run without one.
    /// </summary>
    public static string? FolderFor(DesktopOptions? options)
    {
        if (options?.DataDir is { } given)
        {
            return Path.GetFullPath(given);
        }
        bool player = options is not null && !options.Headless && options.Bot is null && !options.CheckContent;
        return player ? AppDirectories.DataDirectory(null) : null;
    }

    /// <summary>
    /// Writes the report of <paramref name="fault"/> where <see cref="FolderFor"/> says, and tells
    /// <paramref name="error"/> about the fault and where its report is. Returns the report's path,
    /// or null with the reason in <paramref name="problem"/>. Never throws: it runs when things have
    /// gone wrong already.
    /// </summary>
    public static string? Handle(DesktopOptions? options, Exception fault, TextWriter error, out string problem)
    {
        string? path = null;
        problem = "";
        try
        {
            string? folder = FolderFor(options);
            if (folder is null)
            {
                problem = "a run without a player writes no crash report unless --data-dir names a folder for it";
            }
            else
            {
                path = Write(folder, fault, _log?.Entries, DateTime.UtcNow, out problem);
            }
        }
        catch (Exception unexpected)
        {
            problem = $"{unexpected.GetType().Name}: {unexpected.Message}";
        }
        try
        {
            error.WriteLine($"coreline: stopped on a fault: {fault}");
            error.WriteLine(path is not null ? $"coreline: the crash report is {path}" : $"coreline: no crash report: {problem}.");
            error.Flush();
        }
        catch (IOException)
        {
        }
        return path;
    }

    /// <summary>
    /// Ends the engine a fault has left halfway through a frame: its objects are destroyed and the
    /// settings saved as at any end, but a second fault there is only logged.
    /// </summary>
    public static void EndEngine(Engine engine)
    {
        try
        {
            engine.Dispose();
        }
        catch (Exception second)
        {
            Console.Error.WriteLine($"coreline: a second fault while ending: {second.GetType().Name}: {second.Message}");
        }
    }

    /// <summary>
    /// Writes a report into <paramref name="folder"/> (made if need be) under a name no other report
    /// has, then removes all but the <see cref="Kept"/> newest. Null, with the reason, when it cannot.
    /// </summary>
    public static string? Write(string folder, Exception fault, IReadOnlyList<LogEntry>? log, DateTime utcNow, out string problem)
    {
        problem = "";
        string text = Text(fault, log, utcNow);
        string stamp = Stamp(utcNow);
        try
        {
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, Prefix + stamp + Suffix);
            for (int n = 2; FileProbe.KindOf(path) != FileKind.Missing; n++)
            {
                path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{Prefix}{stamp}-{n}{Suffix}"));
            }
            PlayerFile.Replace(path, stream =>
            {
                var bytes = new UTF8Encoding(false).GetBytes(text);
                stream.Write(bytes, 0, bytes.Length);
            });
            Prune(folder);
            return path;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = $"it could not be written into {folder}: {exception.Message}";
            return null;
        }
    }

    /// <summary>The report: what the game is and runs on, the fault with its stack, and the end of the log.</summary>
    public static string Text(Exception fault, IReadOnlyList<LogEntry>? log, DateTime utcNow)
    {
        var text = new StringBuilder();
        text.AppendLine("Coreline crash report");
        text.AppendLine(CultureInfo.InvariantCulture, $"Version: {Version}");
        text.AppendLine(CultureInfo.InvariantCulture,
            $"Platform: {RuntimeInformation.OSDescription} ({RuntimeInformation.RuntimeIdentifier}, {RuntimeInformation.ProcessArchitecture}), {RuntimeInformation.FrameworkDescription}");
        text.AppendLine(CultureInfo.InvariantCulture, $"Time: {utcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC");
        text.AppendLine();
        text.AppendLine("Fault:");
        text.AppendLine(fault.ToString());
        text.AppendLine();
        int count = log?.Count ?? 0;
        int from = Math.Max(0, count - LogLines);
        text.AppendLine(CultureInfo.InvariantCulture, $"The last {count - from} line(s) of the log:");
        for (int i = from; i < count; i++)
        {
            text.AppendLine(CultureInfo.InvariantCulture, $"[{log![i].Level}] {log[i].Message}");
        }
        return text.ToString();
    }

    /// <summary>The version release.sh stamped the build with, as --version tells it, or that it is a development build.</summary>
    public static string Version => GameVersion.Release ?? "development build";

    private static string Stamp(DateTime utcNow) => utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    /// <summary>
    /// Removes the oldest reports beyond <see cref="Kept"/>: only regular files with exactly the name
    /// a report gets, oldest by the time in the name. Anything else in the folder is left alone.
    /// </summary>
    private static void Prune(string folder)
    {
        var reports = new List<(string Stamp, int Number, string Path)>();
        foreach (string file in Directory.EnumerateFiles(folder, Prefix + "*" + Suffix))
        {
            if (Parse(Path.GetFileName(file)) is { } key && FileProbe.KindOf(file) == FileKind.Regular)
            {
                reports.Add((key.Stamp, key.Number, file));
            }
        }
        reports.Sort(static (a, b) =>
        {
            int byStamp = string.CompareOrdinal(a.Stamp, b.Stamp);
            return byStamp != 0 ? byStamp : a.Number.CompareTo(b.Number);
        });
        for (int i = 0; i < reports.Count - Kept; i++)
        {
            File.Delete(reports[i].Path);
        }
    }

    /// <summary>The time and number of a report's name ("crash-20270105-020448-2.txt"), or null for any other name.</summary>
    internal static (string Stamp, int Number)? Parse(string name)
    {
        if (!name.StartsWith(Prefix, StringComparison.Ordinal) || !name.EndsWith(Suffix, StringComparison.Ordinal))
        {
            return null;
        }
        string middle = name[Prefix.Length..^Suffix.Length];
        if (middle.Length < 15 || middle[8] != '-' || !Digits(middle[..8]) || !Digits(middle[9..15]))
        {
            return null;
        }
        if (middle.Length == 15)
        {
            return (middle, 1);
        }
        return middle[15] == '-' && middle.Length <= 22 && Digits(middle[16..])
            && int.TryParse(middle[16..], NumberStyles.None, CultureInfo.InvariantCulture, out int number) && number >= 2
            ? (middle[..15], number)
            : null;
    }

    private static bool Digits(string text)
    {
        foreach (char c in text)
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }
        }
        return text.Length > 0;
    }
}
