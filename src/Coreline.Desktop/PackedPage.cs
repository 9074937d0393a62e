namespace Coreline.Desktop;

/// <summary>The size of one packed page.</summary>
internal readonly record struct PackedPage(int Width, int Height);
