/*
 * Checks that a failing console costs the program its output and nothing else. The first test
 * wraps a writer that throws after six characters in ForgivingConsole.Writer and counts the
 * attempts that still reach it. The second starts the desktop program through a shell that fills
 * or closes its output streams, then looks at the exit code and at a file the run must leave
 * behind.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Text;
using Coreline.Desktop.Host;
using Xunit;

namespace Coreline.Tests.Desktop;

/// <summary>A console that cannot be written never ends the game: its writes fail quietly.</summary>
public sealed class ForgivingConsoleTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "coreline-console", Guid.NewGuid().ToString("N"));

    public ForgivingConsoleTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind rather than failing a test that has
        // passed.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A stream that fails every write after its first <c>good</c> characters, as a console does.</summary>
    private sealed class FailingWriter(Exception failure, int good) : TextWriter
    {
        public StringBuilder Written { get; } = new();

        public int Attempts { get; private set; }

        public override Encoding Encoding => Encoding.UTF8;

        /// <summary>
        /// TextWriter sends its other text overloads down to this one, so each character is one
        /// attempt, counted before it can fail.
        /// </summary>
        public override void Write(char value)
        {
            Attempts++;
            if (Written.Length >= good)
            {
                throw failure;
            }
            Written.Append(value);
        }
    }

    [Theory]
    [InlineData("full disk")]        // stdout on /dev/full
    [InlineData("closed")]           // stdout or stderr closed: the descriptor is refused
    [InlineData("out of handles")]   // ulimit -n: the console's own code cannot be loaded
    [InlineData("disposed")]
    public void A_write_that_fails_is_dropped_and_so_is_every_one_after_it(string why)
    {
        Exception failure = why switch
        {
            "full disk" => new IOException("No space left on device"),
            "closed" => new UnauthorizedAccessException("Access to the path is denied."),
            "out of handles" => new FileNotFoundException("Could not load file or assembly 'Microsoft.Win32.Primitives'"),
            _ => new ObjectDisposedException("stdout"),
        };
        // Six characters take "first" and one character of the line end. With a one-character line
        // end the first failure is the "s" of "second line"; with two it is the second half of the
        // line end.
        var inner = new FailingWriter(failure, good: 6);
        var writer = new ForgivingConsole.Writer(inner);

        writer.WriteLine("first");
        writer.WriteLine("second line");
        // Taken once the writer has broken, so an equal count at the end proves that "third" was
        // never tried on the inner writer.
        int attempts = inner.Attempts;
        writer.Write("third");
        writer.Flush();

        Assert.Equal("first" + Environment.NewLine[..1], inner.Written.ToString());
        Assert.True(writer.Broken);
        Assert.Equal(attempts, inner.Attempts);
    }

    [Theory]
    [InlineData(">/dev/full")]
    [InlineData(">&-")]
    [InlineData("2>&-")]
    [InlineData(">&- 2>&-")]
    public void A_headless_run_with_its_console_full_or_closed_ends_as_usual(string redirect)
    {
        string data = Path.Combine(_root, "data");
        string dll = Path.Combine(AppContext.BaseDirectory, "Coreline.Desktop.dll");
        var info = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardError = false };
        info.ArgumentList.Add("-c");
        // After -c and the command, the shell hands the next arguments over as $0, $1 and $2, so
        // paths need no quoting of their own. The redirection has to be in the command text for
        // the shell to apply it. With exec the run replaces the shell, so the wait and the exit
        // code are the run's own.
        info.ArgumentList.Add($"exec \"$0\" \"$1\" --headless --scene Cyberpunk --seed 3 --bot 3 --report-spawns --frames 600 --data-dir \"$2\" {redirect}");
        info.ArgumentList.Add(WindowHost.DotnetHost());
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add(data);

        using var process = Process.Start(info)!;
        Assert.True(process.WaitForExit(WindowHost.Timeout), "the run did not end");

        Assert.Equal(0, process.ExitCode);
        // A zero exit code alone could hide a run that stopped early; the file shows that it got
        // as far as saving.
        Assert.True(File.Exists(Path.Combine(data, "Resources", "Highlight_00.txt")), "the highlight file was not written");
    }
}
