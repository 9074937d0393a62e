using System.Globalization;
using System.IO;
using Coreline.Authoring;
using Coreline.Desktop.Text;
using Coreline.Platform.Content;

namespace Coreline.Desktop.Host;

/// <summary>
/// --check-content: checks a content folder (with the game's fonts) and prints one line per problem ("file:line: message",
/// files relative to the content folder), then a summary. The exit code is 1 when there is an error,
/// 0 otherwise (warnings alone pass).
/// </summary>
internal static class ContentCheckRun
{
    public static int Run(DesktopOptions options, TextWriter output)
    {
        string root = options.ContentDir is null ? ContentLocator.Find() : Path.GetFullPath(options.ContentDir);
        var problems = ContentChecker.Check(root);
        if (Directory.Exists(root))
        {
            // The fonts are the host's: the checker of the game's content does not read them.
            foreach (var finding in BundledFontCheck.Check(root))
            {
                problems.Add(new ContentProblem(finding.File, 0, finding.Message, finding.IsError ? ProblemSeverity.Error : ProblemSeverity.Warning));
            }
            problems.Sort(static (a, b) =>
            {
                int byFile = string.CompareOrdinal(a.File, b.File);
                return byFile != 0 ? byFile : a.Line.CompareTo(b.Line);
            });
        }
        int errors = 0;
        foreach (var problem in problems)
        {
            output.WriteLine(problem.ToString());
            if (problem.IsError)
            {
                errors++;
            }
        }
        int warnings = problems.Count - errors;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{root}: {errors} error(s), {warnings} warning(s)"));
        return errors > 0 ? 1 : 0;
    }
}
