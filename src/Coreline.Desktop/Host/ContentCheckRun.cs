using System.Globalization;
using System.IO;
using Coreline.Authoring;
using Coreline.Platform.Content;

namespace Coreline.Desktop.Host;

/// <summary>
/// --check-content: checks a content folder and prints one line per problem ("file:line: message",
/// files relative to the content folder), then a summary. The exit code is 1 when there is an error,
/// 0 otherwise (warnings alone pass).
/// </summary>
internal static class ContentCheckRun
{
    public static int Run(DesktopOptions options, TextWriter output)
    {
        string root = options.ContentDir is null ? ContentLocator.Find() : Path.GetFullPath(options.ContentDir);
        var problems = ContentChecker.Check(root);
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
