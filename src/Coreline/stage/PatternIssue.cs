namespace Coreline.Stage;

/// <summary>A line of a pattern file that could not be read: its line number (from 1), text and whether it stopped the reading.</summary>
public readonly record struct PatternIssue(int Line, string Text, bool StopsReading)
{
    public string Describe(string fileName) => StopsReading
        ? $"{fileName}:{Line}: the wait '{Text}' is not a number; reading stopped here (this pattern and the rest of the file are dropped)"
        : $"{fileName}:{Line}: '{Text}' is neither a spawn line (position/style), a wait (#seconds) nor a comment (//); it plays as a one-frame pause";
}
