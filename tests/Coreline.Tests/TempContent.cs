using System;
using System.IO;
using System.Text;

namespace Coreline.Tests;

/// <summary>A content folder in a temporary directory that a test fills with small files.</summary>
public sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "coreline-content", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>A temporary copy of the content folder <paramref name="from"/>, files and folders alike.</summary>
    public static TempContent CopyOf(string from)
    {
        var content = new TempContent();
        Copy(from, content.Root);
        return content;
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
        foreach (var folder in Directory.GetDirectories(from))
        {
            Copy(folder, Path.Combine(to, Path.GetFileName(folder)));
        }
    }

    /// <summary>Writes a text file (UTF-8, no byte-order mark) at a content-relative path.</summary>
    public TempContent Write(string path, string text) => Write(path, new UTF8Encoding(false).GetBytes(text));

    public TempContent Write(string path, byte[] bytes)
    {
        string full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
