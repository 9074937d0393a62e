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
