namespace Coreline.Platform.Content;

/// <summary>A text file from content (pattern files), with the path it came from for error messages.</summary>
public sealed class TextAsset
{
    public TextAsset(string path, string text)
    {
        Path = path;
        Text = text;
    }

    /// <summary>Content-relative path ("Maps/Cyberpunk.main.txt").</summary>
    public string Path { get; }

    public string Text { get; }

    public override string ToString() => Path;
}
