using System;
using System.Collections.Generic;
using System.IO;
using System.Runtime.CompilerServices;
using System.Text;

namespace Coreline.Stage;

/// <summary>
/// Writes lines as UTF-8 text, each ended by '\n', through one reused buffer. The highlight file is
/// written once, when a run ends, so this code runs cold: the framework's general text writer then
/// goes through its first, unoptimised compilation for a megabyte of text (tens of milliseconds).
/// This loop is compiled optimised at its first call instead, and the lines of the game's files are
/// plain ASCII, which it copies byte by byte; anything else goes through the UTF-8 encoder.
/// </summary>
internal static class LineFileWriter
{
    private const int BufferSize = 1 << 16;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Write(Stream stream, List<string> lines)
    {
        var buffer = new byte[BufferSize];
        int used = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            string line = lines[i];
            int most = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
            if (used + most > buffer.Length)
            {
                stream.Write(buffer, 0, used);
                used = 0;
                if (most > buffer.Length)
                {
                    buffer = new byte[most];
                }
            }
            used += Encode(line, buffer.AsSpan(used));
            buffer[used++] = (byte)'\n';
        }
        stream.Write(buffer, 0, used);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Encode(string line, Span<byte> target)
    {
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (c >= 0x80)
            {
                return i + Encoding.UTF8.GetBytes(line.AsSpan(i), target[i..]);
            }
            target[i] = (byte)c;
        }
        return line.Length;
    }
}
