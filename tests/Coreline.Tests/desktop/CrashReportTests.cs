/*
 * Exercises crash reporting at two levels: whole headless runs that hit an injected fault, and
 * CrashReport.Write called directly with a made-up log and clock. The run tests build options with
 * DesktopOptions.Parse, load the script through Startup.LoadScript and hand both to
 * HeadlessRun.Execute, then check the returned result and the files on disk. The direct test fixes
 * the time, so file names and the order in which old reports go can be stated exactly. Files made
 * here live under a temporary root that the constructor creates and Dispose deletes.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Coreline.Authoring;
using Coreline.Desktop.Host;
using Coreline.Platform.Objects;
using Xunit;

namespace Coreline.Tests.Desktop;

/// <summary>
/// A fault nobody catches, injected with the script's <c>debug fault</c>: the run ends with exit code
/// 70 and a crash report in the data folder (version, platform, the fault with its stack, the end of
/// the log), of which the 10 newest are kept; a tool run without a data folder writes none.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class CrashReportTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the fresh GUID gives every test a root of its
    /// own and leftovers cannot change another test's file counts.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "coreline-crash", Guid.NewGuid().ToString("N"));

    public CrashReportTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Writes the input script under the root and returns its path for --input. The first number on
    /// a line is the frame it applies to, so the unknown command logs its warning ten frames before
    /// the fault and is already in the log when the report is written.
    /// </summary>
    private string Script()
    {
        string path = Path.Combine(_root, "fault.txt");
        // A line of the log the report must hold, then the fault; the frames after it never run.
        File.WriteAllText(path, "1 640 360 0 -\n20 debug no-such-command\n30 debug fault\n90 640 360 1 W\n");
        return path;
    }

    [Fact]
    public void A_fault_in_a_run_writes_a_report_into_the_data_folder_and_ends_with_70()
    {
        string data = Path.Combine(_root, "data");
        // Ten older reports and what only looks like one: with the new one the oldest goes, nothing else.
        Directory.CreateDirectory(data);
        // Makes ten names dated 20000110 to 20000119, as many as are kept. The report of this run
        // is the eleventh, which pushes out exactly one, the 10th.
        for (int day = 10; day <= 19; day++)
        {
            File.WriteAllText(Path.Combine(data, $"crash-200001{day}-120000.txt"), "old\n");
        }
        // Each name misses the report pattern in a different way: no timestamp, an extra .bak
        // ending, and a time of five digits instead of six. Cleaning up must leave such files
        // alone.
        string[] others = { "crash-notes.txt", "crash-20000101-000000.txt.bak", "crash-20000101-00000.txt" };
        foreach (string other in others)
        {
            File.WriteAllText(Path.Combine(data, other), "mine\n");
        }
        // A directory whose name is a valid report name and older than all ten reports: it would
        // be the first to go if the clean-up took directories for reports.
        Directory.CreateDirectory(Path.Combine(data, "crash-20000101-000000.txt"));
        var options = DesktopOptions.Parse(new[] { "--headless", "--data-dir", data, "--config-dir", Path.Combine(_root, "config"), "--input", Script() });

        var result = HeadlessRun.Execute(options, Startup.LoadScript(options));

        Assert.Equal(CrashReport.ExitCode, result.ExitCode);
        // The fault strikes in frame 30, so only the 29 frames before it count as finished.
        Assert.Equal(29, result.Frames);
        Assert.NotNull(result.CrashReport);
        Assert.Equal(data, Path.GetDirectoryName(result.CrashReport));
        // The name must be one that CrashReport.Parse recognises, as it returns null for others.
        Assert.NotNull(CrashReport.Parse(Path.GetFileName(result.CrashReport!)));
        string report = File.ReadAllText(result.CrashReport!);
        // Line endings are normalised first, so the check holds whether the report was written
        // with CRLF or LF.
        Assert.StartsWith("Coreline crash report\nVersion: ", report.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.Contains($"Version: {CrashReport.Version}", report, StringComparison.Ordinal);
        Assert.Contains("Platform: " + System.Runtime.InteropServices.RuntimeInformation.OSDescription, report, StringComparison.Ordinal);
        Assert.Contains(typeof(InjectedFaultException).FullName + ": A fault injected by the debug command 'fault'.", report, StringComparison.Ordinal);
        // A stack frame of the method that threw shows that the report carries the trace and not
        // just the message.
        Assert.Contains("at Coreline.Authoring.DebugCommands.Run(", report, StringComparison.Ordinal);
        Assert.Contains("[Warning] Debug command 'no-such-command' is not known here", report, StringComparison.Ordinal);

        var reports = Directory.GetFiles(data, "crash-*.txt");
        // The pattern finds the 10 kept reports plus two of the three lookalikes, 12 in all: the
        // .bak name does not end in .txt, hence the minus one, and GetFiles does not return the
        // directory.
        Assert.Equal(CrashReport.Kept + others.Length - 1, reports.Length);
        Assert.False(File.Exists(Path.Combine(data, "crash-20000110-120000.txt")), "the oldest report is removed");
        Assert.True(File.Exists(Path.Combine(data, "crash-20000111-120000.txt")));
        foreach (string other in others)
        {
            Assert.Equal("mine\n", File.ReadAllText(Path.Combine(data, other)));
        }
        Assert.True(Directory.Exists(Path.Combine(data, "crash-20000101-000000.txt")));
    }

    [Fact]
    public void A_tool_run_without_a_data_folder_writes_no_report_into_the_players()
    {
        // Only named here, not created, so its absence at the end proves that the run made nothing
        // there.
        string home = Path.Combine(_root, "home");
        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        HeadlessResult result;
        try
        {
            // The variable belongs to the whole process, so the old value is put back in the
            // finally block even when the run throws. Restoring null removes the variable again.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", home);
            var options = DesktopOptions.Parse(new[] { "--headless", "--input", Script() });
            result = HeadlessRun.Execute(options, Startup.LoadScript(options));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }

        Assert.Equal(CrashReport.ExitCode, result.ExitCode);
        Assert.Null(result.CrashReport);
        Assert.False(Directory.Exists(home), "nothing is made in the player's data folder");
    }

    [Fact]
    public void A_report_holds_the_last_200_log_lines_and_never_replaces_another()
    {
        string folder = Path.Combine(_root, "reports");
        var log = new List<LogEntry>();
        // Odd numbers are warnings and even ones infos. Of 250 entries the last 200 are 51 to 250,
        // so the log part must begin with a warning and end with an info.
        for (int i = 1; i <= 250; i++)
        {
            log.Add(new LogEntry(i % 2 == 0 ? LogLevel.Info : LogLevel.Warning, $"line {i}"));
        }
        var at = new DateTime(2027, 1, 5, 2, 4, 48, DateTimeKind.Utc);
        var fault = new InvalidOperationException("the same second twice");

        // Both calls get the same time, so the plain name is taken by the second call, which must
        // add -2 rather than overwrite the first report.
        string? first = CrashReport.Write(folder, fault, log, at, out _);
        string? second = CrashReport.Write(folder, fault, log, at, out _);

        Assert.Equal(Path.Combine(folder, "crash-20270105-020448.txt"), first);
        Assert.Equal(Path.Combine(folder, "crash-20270105-020448-2.txt"), second);
        string text = File.ReadAllText(first!);
        Assert.Contains("Time: 2027-01-05 02:04:48 UTC", text, StringComparison.Ordinal);
        Assert.Contains("The last 200 line(s) of the log:", text, StringComparison.Ordinal);
        // The newline in the searched text ends the number, so only the entry for 50 itself could
        // match.
        Assert.DoesNotContain("line 50\n", text.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.Contains("[Warning] line 51\n", text.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.EndsWith("[Info] line 250\n", text.ReplaceLineEndings("\n"), StringComparison.Ordinal);

        // Eleven more in later seconds: the ten newest stay, the same-second pair was the oldest.
        for (int i = 1; i <= 11; i++)
        {
            // These take the seconds 49 to 59, making 13 reports with the pair at 48. Keeping ten
            // drops the pair and second 49, so second 50 is the oldest left.
            CrashReport.Write(folder, fault, log, at.AddSeconds(i), out _);
        }
        var kept = Directory.GetFiles(folder);
        Assert.Equal(CrashReport.Kept, kept.Length);
        Assert.False(File.Exists(first));
        Assert.False(File.Exists(second));
        Assert.False(File.Exists(Path.Combine(folder, "crash-20270105-020449.txt")));
        Assert.True(File.Exists(Path.Combine(folder, "crash-20270105-020450.txt")));

        // A folder that cannot be made: no report, and the reason.
        string blocker = Path.Combine(_root, "a-file");
        // An ordinary file stands where a parent directory would be needed, so creating the folder
        // below it fails. Write must then return null and give the reason through its out
        // parameter instead of throwing.
        File.WriteAllText(blocker, "");
        Assert.Null(CrashReport.Write(Path.Combine(blocker, "reports"), fault, log, at, out string problem));
        Assert.Contains("could not be written into", problem, StringComparison.Ordinal);
    }
}
