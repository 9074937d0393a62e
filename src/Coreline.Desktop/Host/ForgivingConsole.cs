using System;
using System.IO;
using System.Text;

namespace Coreline.Desktop.Host;

/// <summary>
/// The game's output and error streams, made so that writing to them never ends the game: a console
/// that was closed, one that points at a full disk (/dev/full), or a process out of file handles
/// makes a write fail, and the game then goes on without saying it. The first failure of a stream
/// stops its writing for good (a broken terminal does not mend), and nothing is retried.
/// </summary>
internal static class ForgivingConsole
{
    private static TextWriter? _out;
    private static TextWriter? _error;

    /// <summary>Puts forgiving writers in front of the console's own; a second call changes nothing.</summary>
    public static void Install()
    {
        if (!ReferenceEquals(Console.Out, _out))
        {
            _out = TextWriter.Synchronized(new Writer(Console.Out));
            Console.SetOut(_out);
        }
        if (!ReferenceEquals(Console.Error, _error))
        {
            _error = TextWriter.Synchronized(new Writer(Console.Error));
            Console.SetError(_error);
        }
    }

    /// <summary>Passes everything to <paramref name="inner"/> until a write or flush of it fails, then nothing.</summary>
    internal sealed class Writer(TextWriter inner) : TextWriter
    {
        private bool _broken;

        /// <summary>True once a write failed: nothing more is passed on.</summary>
        public bool Broken => _broken;

        public override Encoding Encoding => inner.Encoding;

        public override IFormatProvider FormatProvider => inner.FormatProvider;

        public override string NewLine
        {
            get => inner.NewLine;
#pragma warning disable CS8765 // the setter takes what TextWriter's does
            set => inner.NewLine = value;
#pragma warning restore CS8765
        }

        public override void Write(char value) => Pass(value, static (writer, c) => writer.Write(c));

        public override void Write(string? value) => Pass(value, static (writer, text) => writer.Write(text));

        public override void Write(char[] buffer, int index, int count) =>
            Pass((buffer, index, count), static (writer, run) => writer.Write(run.buffer, run.index, run.count));

        public override void WriteLine(string? value) => Pass(value, static (writer, text) => writer.WriteLine(text));

        public override void Flush() => Pass(0, static (writer, _) => writer.Flush());

        /// <summary>Does <paramref name="call"/> on the inner writer unless it has failed before; a failure breaks it for good.</summary>
        private void Pass<T>(T argument, Action<TextWriter, T> call)
        {
            if (_broken)
            {
                return;
            }
            try
            {
                call(inner, argument);
            }
            catch (Exception exception) when (Forgiven(exception))
            {
                _broken = true;
            }
        }

        /// <summary>
        /// What a console that cannot be written throws: an input/output error, a closed descriptor
        /// (access denied), a stream already disposed, or, out of file handles, the failed load of
        /// the console's own code.
        /// </summary>
        private static bool Forgiven(Exception exception) =>
            exception is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException;
    }
}
