using System.Collections.Generic;
using System.IO;
using Coreline.Platform.Content;

namespace Coreline.Authoring;

public sealed partial class ContentChecker
{
    private static readonly string[] MediaSuffixes = { ".png", ".wav", ".qoa" };

    /// <summary>
    /// Every picture and sound of the content read whole, not just its header as a load does: a file
    /// cut short, a header that claims more than the host can draw, or a sound whose format does not
    /// add up would otherwise show only in play (a missing-picture box, silence, noise).
    /// </summary>
    private void CheckMedia()
    {
        var skipped = new List<ContentException>();
        foreach (var file in ContentTree.Files(_engine.Resources.ContentRoot, "", MediaSuffixes, skipped))
        {
            string? problem;
            try
            {
                using var stream = ContentFile.Open(Path.Combine(_engine.Resources.ContentRoot, file), file);
                problem = Path.GetExtension(file).ToLowerInvariant() switch
                {
                    ".png" => MediaHeaders.PngProblem(stream),
                    ".wav" => MediaHeaders.WavProblem(stream),
                    _ => MediaHeaders.QoaProblem(stream),
                };
            }
            catch (ContentException exception)
            {
                Error(exception);
                continue;
            }
            catch (IOException exception)
            {
                problem = "cannot be read: " + exception.Message;
            }
            if (problem is not null)
            {
                Error(file, 0, problem);
            }
        }
        ReportSkipped(skipped);
    }
}
