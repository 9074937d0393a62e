using System;
using System.Collections.Generic;
using System.IO;
using Coreline.Platform.Content;
using Coreline.Platform.Objects;

namespace Coreline.Authoring;

/// <summary>
/// The content author's check of a whole content folder, without playing it: every record (the
/// player data, the maps, the language tables), every scene and template (parsed, planned and every
/// value checked as a load would, but nothing built), every pattern file a map names, and every
/// animation. It also checks what the game's code relies on and no single load would notice: the
/// requirement counters the game writes, the "Flame" achievement, two maps, a "Korean" table, one
/// table per fileKey, every language key asked for by the code or a scene in every table, the same
/// keys in every table, and enough customization buttons for the entries.
/// <para>
/// Problems come back sorted by file and line. The check makes a quiet engine of its own over the
/// folder, so it must not run while another engine is running in the process.
/// </para>
/// </summary>
public sealed partial class ContentChecker
{
    private const string ScenesFolder = "Scenes";
    private const string TemplatesFolder = "Templates";
    private const string AnimationsFolder = "Animations";
    private static readonly string[] JsonSuffix = { ".json" };

    private readonly Engine _engine;
    private readonly List<ContentProblem> _problems = new();
    private readonly HashSet<(string File, int Line, string Message)> _seen = new();
    private readonly Dictionary<string, JsonLineMap> _lineMaps = new(StringComparer.Ordinal);

    private ContentChecker(Engine engine) => _engine = engine;

    /// <summary>Checks the content folder at <paramref name="contentRoot"/>; an empty list means it is clean.</summary>
    public static List<ContentProblem> Check(string contentRoot)
    {
        if (!Directory.Exists(contentRoot))
        {
            return new List<ContentProblem> { new(contentRoot, 0, "no such content folder", ProblemSeverity.Error) };
        }
        var options = new EngineOptions
        {
            ContentRoot = contentRoot,
            InMemorySettings = true,
            LogToConsole = false,
            DataDir = Path.Combine(Path.GetTempPath(), "coreline-check-content"),
            Seed = 1,
        };
        using var engine = new Engine(options);
        return Check(engine);
    }

    /// <summary>Checks the content of a running engine that has built nothing yet (tests).</summary>
    internal static List<ContentProblem> Check(Engine engine)
    {
        var checker = new ContentChecker(engine);
        checker.Run();
        checker._problems.Sort(static (a, b) =>
        {
            int byFile = string.CompareOrdinal(a.File, b.File);
            return byFile != 0 ? byFile : a.Line.CompareTo(b.Line);
        });
        return checker._problems;
    }

    private void Run()
    {
        var languages = CheckLanguages();
        var player = CheckPlayerData();
        var maps = CheckMaps();
        var usage = CheckScenesAndTemplates();
        CheckSpawnPositions(maps);
        CheckAnimations();
        CheckClipLengths();
        CheckMedia();
        CheckCodeNeeds(languages, player, maps, usage);
        CheckLayout(languages, maps, usage);
    }

    private void Error(string file, int line, string message) => Add(file, line, message, ProblemSeverity.Error);

    private void Warning(string file, int line, string message) => Add(file, line, message, ProblemSeverity.Warning);

    private void Add(string file, int line, string message, ProblemSeverity severity)
    {
        if (_seen.Add((file, line, message)))
        {
            _problems.Add(new ContentProblem(file, line, message, severity));
        }
    }

    /// <summary>A content exception as a problem: where its text is written, else its own file and line.</summary>
    private void Error(ContentException exception)
    {
        if (exception.SourceFile is { } source)
        {
            string detail = string.Equals(source, exception.File, StringComparison.Ordinal)
                ? exception.Detail
                : exception.File + ": " + exception.Detail;
            Error(source, exception.SourceLine, detail);
            return;
        }
        Error(exception.File, exception.Line ?? 0, exception.Detail);
    }

    /// <summary>The record at <paramref name="path"/>, or null when it cannot be read (the reason is reported).</summary>
    private T? LoadOrReport<T>(string path)
        where T : class
    {
        try
        {
            return _engine.Resources.Load<T>(path);
        }
        catch (ContentException exception)
        {
            Error(exception);
            return null;
        }
    }

    /// <summary>The line map of a content file's text (empty when the file cannot be read).</summary>
    private JsonLineMap Lines(string file)
    {
        if (!_lineMaps.TryGetValue(file, out var map))
        {
            string text;
            try
            {
                text = _engine.Resources.ReadText(file);
            }
            catch (ContentException)
            {
                text = "";
            }
            map = JsonLineMap.Of(text);
            _lineMaps.Add(file, map);
        }
        return map;
    }

    /// <summary>Content-relative paths of the .json files in a folder and its subfolders, in name order.</summary>
    private List<string> JsonFilesUnder(string folder)
    {
        var files = new List<string>();
        var skipped = new List<ContentException>();
        foreach (var relative in ContentTree.Files(_engine.Resources.ContentRoot, folder, JsonSuffix, skipped))
        {
            // A sprite's import settings sit beside it as "name.png.json"; they are not descriptions.
            if (!relative.EndsWith(".png.json", StringComparison.OrdinalIgnoreCase))
            {
                files.Add(relative);
            }
        }
        ReportSkipped(skipped);
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    /// <summary>What a walk of the content left out: a loop of links is harmless, anything else a fault.</summary>
    private void ReportSkipped(List<ContentException> skipped)
    {
        foreach (var reason in skipped)
        {
            if (reason.Detail == ContentTree.LoopDetail)
            {
                Warning(reason.File, 0, reason.Detail);
            }
            else
            {
                Error(reason);
            }
        }
    }

    private static string WithoutJson(string file) =>
        file.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? file[..^5] : file;
}
