namespace Coreline.Desktop.Pictures;

/// <summary>The size of one packed page.</summary>
internal readonly record struct PackedPage(int Width, int Height);
