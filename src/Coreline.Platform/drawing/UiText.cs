using System;

namespace Coreline.Platform.Drawing;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// A UI text: its string, size (reference pixels on the canvas, world units in world space),
/// alignment inside the element's box and colour. Line breaks ("\n") start new lines.
/// <para>
/// Text that changes every frame (a clock, a score) need not make a string per change: it is written
/// with <see cref="SetChars"/> into a buffer the component owns, and the renderer reads
/// <see cref="Chars"/>. Assigning <see cref="text"/> a different string afterwards shows that string
/// again.
/// </para>
/// </summary>
public sealed class UiText : UiElement
{
    public string text = "";
    public float fontSize = 32f;
    public TextAlign alignment = TextAlign.Center;

    /// <summary>Draw a thin dark outline for legibility over busy backgrounds.</summary>
    public bool outline;

    /// <summary>
    /// A text this one stands right after: the renderer puts this text's first line just past the
    /// end of that text's last line, on its baseline, however wide it draws (a mark beside a time
    /// whose digits and size vary). It must draw first (a lower sorting order). Null: the text stays
    /// in its own box.
    /// </summary>
    public UiText? follows;

    /// <summary>
    /// The font size the text draws at: <see cref="fontSize"/> (world units, or reference pixels
    /// scaled to the window on the canvas) times the player's text size, <see cref="Screen.TextScale"/>.
    /// </summary>
    public float DrawnFontSize()
    {
        var screen = Engine.Screen;
        float size = space == UiSpace.World ? fontSize : fontSize * CanvasScale(screen);
        return size * screen.TextScale;
    }

    private char[] _chars = Array.Empty<char>();
    private int _length;
    // The string text held when the buffer was last written; the buffer is shown while text still holds it.
    private string? _bufferOver;
    private int _version;

    /// <summary>True while the characters shown are the buffer's rather than <see cref="text"/>'s.</summary>
    public bool ShowsBuffer => _bufferOver is not null && ReferenceEquals(_bufferOver, text);

    /// <summary>The characters to draw: the buffer's, or those of <see cref="text"/>.</summary>
    public ReadOnlySpan<char> Chars => ShowsBuffer ? _chars.AsSpan(0, _length) : text.AsSpan();

    /// <summary>Changes whenever the buffer is written with different characters (a reader keeps it to notice changes).</summary>
    public int Version => _version;

    /// <summary>The characters shown, as a new string (for tests and tools; the renderer reads <see cref="Chars"/>).</summary>
    public string ShownText => Chars.ToString();

    /// <summary>Shows <paramref name="value"/> from the component's own buffer; allocates only when the buffer must grow.</summary>
    public void SetChars(ReadOnlySpan<char> value)
    {
        if (ShowsBuffer && value.SequenceEqual(_chars.AsSpan(0, _length)))
        {
            return;
        }
        if (_chars.Length < value.Length)
        {
            _chars = new char[Math.Max(value.Length, 16)];
        }
        value.CopyTo(_chars);
        _length = value.Length;
        _bufferOver = text;
        _version++;
    }
}
