using System.Globalization;

namespace Coreline.Authoring;

/// <summary>
/// One problem the content checker found: the content-relative file, the one-based line (0 when the
/// problem belongs to the whole file or folder), what is wrong, and how bad it is.
/// </summary>
public readonly record struct ContentProblem(string File, int Line, string Message, ProblemSeverity Severity)
{
    public bool IsError => Severity == ProblemSeverity.Error;

    /// <summary>"Maps/02.Flame.json:7: message", or "Maps/: message" without a line; warnings say so.</summary>
    public override string ToString()
    {
        string where = Line > 0 ? File + ":" + Line.ToString(CultureInfo.InvariantCulture) : File;
        return IsError ? where + ": " + Message : where + ": warning: " + Message;
    }
}
