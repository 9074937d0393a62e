namespace Coreline.Desktop.Pictures;

/// <summary>Where one rectangle went: its page and the top-left corner of its cell.</summary>
internal readonly record struct PackedCell(int Page, int X, int Y);
