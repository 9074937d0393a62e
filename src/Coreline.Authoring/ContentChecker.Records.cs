/*
 * Checks the data records of the game: language tables, player data, and maps with their pattern
 * files. CheckLanguages, CheckPlayerData and CheckMaps each load their files through LoadOrReport,
 * report slips at the nearest line of the JSON, and return what was read for other checks to use.
 * CheckMaps passes pattern files on to CheckPatternFile, which reads them once with PatternFormat
 * for errors and then walks the raw text itself for slips that the reader accepts. An Error or
 * Warning does not end a check, so one run lists many problems.
 */
using System;
using System.Collections.Generic;
using Coreline.Frame;
using Coreline.Menus;
using Coreline.Platform.Content;
using Coreline.Progression;
using Coreline.Stage;

namespace Coreline.Authoring;

public sealed partial class ContentChecker
{
    /// <summary>
    /// The requirement counters the game's code writes, with what writes them. A counter missing from
    /// the table makes that write fail, and the step that made it is abandoned.
    /// </summary>
    public static readonly IReadOnlyList<(string Name, string WrittenBy)> GameCounters = RequireCounters.Written();

    /// <summary>
    /// Put after a folder's name when a message is about the folder as a whole and there is no
    /// single file to point at.
    /// </summary>
    private const string FolderMark = "/";

    /// <summary>
    /// Keys holds the table's distinct, non-empty keys, which makes the comparison between tables a
    /// plain lookup.
    /// </summary>
    private sealed record LanguageTable(string File, LanguageSetting Table, HashSet<string> Keys);

    private sealed record MapRecord(string File, MapInformation Map);

    /// <summary>
    /// Counters holds the names from the counter table; a null entry is in it as an empty name.
    /// </summary>
    private sealed record PlayerRecord(string File, PlayerData Data, HashSet<string> Counters);

    /// <summary>A name in braces that is no key placeholder would show as written, braces and all.</summary>
    private void CheckPlaceholders(string file, JsonLineMap lines, string at, string member, string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        foreach (var (name, _) in KeyText.Placeholders(text))
        {
            if (!KeyText.IsKnown(name))
            {
                Error(file, lines.NearestLine(JsonLineMap.Member(at, member)),
                    $"unknown placeholder '{{{name}}}': the keys a text can name are {{{string.Join("}, {", KeyText.Names)}}}");
            }
        }
    }

    /// <summary>
    /// Returns the tables that can be used further. A file that does not load, or whose fileKey is
    /// already taken, is left out; a table with other errors, even an empty fileKey, stays in so
    /// that its texts are still checked.
    /// </summary>
    private List<LanguageTable> CheckLanguages()
    {
        var tables = new List<LanguageTable>();
        var files = new List<string>(_engine.Resources.ListFiles(GameManager.LanguageFolder, ".json"));
        if (files.Count == 0)
        {
            Error(GameManager.LanguageFolder + FolderMark, 0, "no language table (the game needs at least the \"Korean\" one)");
            return tables;
        }
        var byFileKey = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (LoadOrReport<LanguageSetting>(file) is not { } table)
            {
                continue;
            }
            var lines = Lines(file);
            var keys = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < table.Items.Length; i++)
            {
                // A null entry is treated like one with an empty key, so both get the same error.
                string key = table.Items[i]?.key ?? "";
                string at = JsonLineMap.Item("Items", i);
                if (key.Length == 0)
                {
                    Error(file, lines.NearestLine(at), "an entry without a key");
                }
                else if (!keys.Add(key))
                {
                    // Add returns false for a key seen earlier in this table. Only a warning,
                    // because the table still works with its first entry.
                    Warning(file, lines.NearestLine(JsonLineMap.Member(at, "key")), $"the key '{key}' is already in this table; the first entry is used");
                }
                CheckPlaceholders(file, lines, at, "id", table.Items[i]?.id);
                CheckPlaceholders(file, lines, at, "description", table.Items[i]?.description);
            }
            if (table.fileKey.Length == 0)
            {
                Error(file, lines.NearestLine("fileKey"), "the table has no fileKey (the language it is filed under)");
            }
            else if (byFileKey.TryGetValue(table.fileKey, out var first))
            {
                Error(file, lines.NearestLine("fileKey"), $"the fileKey '{table.fileKey}' is already taken by {first}; every table needs its own (the game refuses to start)");
                // Leaves the second table out of the list, so it is neither compared with the
                // others nor measured against the text boxes.
                continue;
            }
            else
            {
                byFileKey.Add(table.fileKey, file);
            }
            tables.Add(new LanguageTable(file, table, keys));
        }
        // If no table could be used, the reasons are already reported, and a missing default
        // language would only be noise on top.
        if (tables.Count > 0 && !byFileKey.ContainsKey(GameManager.DefaultLanguage))
        {
            Error(GameManager.LanguageFolder + FolderMark, 0, $"no table has the fileKey \"{GameManager.DefaultLanguage}\", the language every launch starts in (the game refuses to start)");
        }

        // Every table carries the same keys: a text shown in one language is shown in all of them.
        var union = new List<(string Key, string File)>();
        // Keeps the first table that has a key as its owner, the one named in the message when
        // another table lacks it.
        var known = new HashSet<string>(StringComparer.Ordinal);
        foreach (var table in tables)
        {
            foreach (var item in table.Table.Items)
            {
                if (item is not null && item.key.Length > 0 && known.Add(item.key))
                {
                    union.Add((item.key, table.File));
                }
            }
        }
        // Needs the finished union, hence a second loop. With keys a, b in the first table and b,
        // c in the second, the union is a, b, c: the second table is reported for a, the first for
        // c.
        foreach (var table in tables)
        {
            foreach (var (key, owner) in union)
            {
                if (!table.Keys.Contains(key))
                {
                    Error(table.File, Lines(table.File).NearestLine("Items"), $"has no entry '{key}' ({owner} has one); every table needs the same keys");
                }
            }
        }
        return tables;
    }

    /// <summary>
    /// Returns null only when the file does not load. Any other problem is reported and the record
    /// is still returned, with the counters that were found.
    /// </summary>
    private PlayerRecord? CheckPlayerData()
    {
        string file = GameManager.PlayerDataPath + ".json";
        if (LoadOrReport<PlayerData>(GameManager.PlayerDataPath) is not { } data)
        {
            return null;
        }
        var lines = Lines(file);
        var character = data.characterSetting;
        if (character.CharacterSprites.Length == 0)
        {
            Error(file, lines.NearestLine("characterSetting.CharacterSprites"), "characterSetting needs at least one entry in CharacterSprites (a new launch chooses the first)");
        }
        if (character.CharacterColors.Length == 0)
        {
            Error(file, lines.NearestLine("characterSetting.CharacterColors"), "characterSetting needs at least one entry in CharacterColors (a new launch chooses the last)");
        }

        // The JSON path of the counter array, used to turn an index into a line; it has to match
        // the members read just below.
        const string Counters = "AchieveRequire.achieveRequires";
        var counters = new HashSet<string>(StringComparer.Ordinal);
        var requires = data.AchieveRequire.achieveRequires;
        for (int i = 0; i < requires.Length; i++)
        {
            string name = requires[i]?.RequireName ?? "";
            if (!counters.Add(name))
            {
                Warning(file, lines.NearestLine(JsonLineMap.Member(JsonLineMap.Item(Counters, i), "RequireName")), $"the counter '{name}' is already in the table; the first one is used and this one never changes");
            }
        }
        // Run after the whole table is read, so the order of the counters in the file does not
        // matter.
        foreach (var (name, writtenBy) in GameCounters)
        {
            if (!counters.Contains(name))
            {
                Error(file, lines.NearestLine(Counters), $"no requirement counter '{name}' (written by {writtenBy})");
            }
        }

        const string Achieves = "AchieveData.Achieves";
        var achieves = data.AchieveData.Achieves;
        bool flame = false;
        // The latest achievement met so far on each counter; the next one on the same counter is
        // compared with it.
        var lastOnCounter = new Dictionary<string, Achieve>(StringComparer.Ordinal);
        for (int i = 0; i < achieves.Length; i++)
        {
            var achieve = achieves[i];
            if (achieve is null)
            {
                continue;
            }
            string at = JsonLineMap.Item(Achieves, i);
            // Noted before the counter is looked up, so an achievement with this name but an
            // unknown counter gives just the counter error, and not also the one about a missing
            // name.
            flame |= string.Equals(achieve.AchieveName, ProgressionStartup.SecondMapAchievement, StringComparison.Ordinal);
            if (!counters.Contains(achieve.Require))
            {
                Error(file, lines.NearestLine(JsonLineMap.Member(at, "Require")),
                    $"the achievement '{achieve.AchieveName}' needs the counter '{achieve.Require}', which the counter table does not have; it can never unlock");
                // Skips the order check as well: an achievement on an unknown counter is not
                // remembered as the one before.
                continue;
            }
            // Amounts on one counter should not fall: 50 followed by 20 gives a warning, while 20
            // followed by 50, or two equal amounts, does not. An amount of -1 on either side turns
            // the comparison off.
            if (lastOnCounter.TryGetValue(achieve.Require, out var before) && before.Amount != -1 && achieve.Amount != -1 && achieve.Amount < before.Amount)
            {
                Warning(file, lines.NearestLine(JsonLineMap.Member(at, "Amount")),
                    $"the achievement '{achieve.AchieveName}' ({achieve.Amount}) comes after '{before.AchieveName}' ({before.Amount}) on the counter '{achieve.Require}'; the unlock scan stops at the first one not reached, so this one waits for {before.Amount}");
            }
            lastOnCounter[achieve.Require] = achieve;
        }
        if (!flame)
        {
            Error(file, lines.NearestLine(Achieves), $"no achievement is named \"{ProgressionStartup.SecondMapAchievement}\"; it decides whether the second map is open (the game refuses to start)");
        }
        return new PlayerRecord(file, data, counters);
    }

    /// <summary>
    /// Keeps every map that loads, whatever else is wrong with it, so later checks still see its
    /// name. The set of pattern files is shared by all maps, so a file that several maps use is
    /// checked and reported once.
    /// </summary>
    private List<MapRecord> CheckMaps()
    {
        var maps = new List<MapRecord>();
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        var patternFiles = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in _engine.Resources.ListFiles(GameManager.MapFolder, ".json"))
        {
            if (LoadOrReport<MapInformation>(file) is not { } map)
            {
                continue;
            }
            maps.Add(new MapRecord(file, map));
            var lines = Lines(file);
            if (map.mapName.Length == 0)
            {
                Error(file, lines.NearestLine("mapName"), "the map has no mapName (its title, its stage scene's name and its reward key)");
            }
            else
            {
                if (names.TryGetValue(map.mapName, out var other))
                {
                    Warning(file, lines.NearestLine("mapName"), $"the mapName '{map.mapName}' is also the name of {other}");
                }
                else
                {
                    names.Add(map.mapName, file);
                }
                // A stage may lie in either of two places, and one is enough: the map "Flame"
                // needs 00.Scenes/Flame.json or Flame.json under the scenes folder. The error
                // comes only when both are missing.
                string stage = ScenesFolder + "/00.Scenes/" + map.mapName + ".json";
                string direct = ScenesFolder + "/" + map.mapName + ".json";
                if (!_engine.Resources.FileExists(stage) && !_engine.Resources.FileExists(direct))
                {
                    Error(file, lines.NearestLine("mapName"), $"no stage scene for the map '{map.mapName}' (looked for {stage} and {direct}); starting it fails");
                }
            }
            CheckPatternMember(file, lines, "mainPatternFile", map.mainPatternFile, patternFiles);
            CheckPatternMember(file, lines, "subPatternFile", map.subPatternFile, patternFiles);
        }
        // Counts the records that were read, so a broken map file can lead to this error on top of
        // its own.
        if (maps.Count < 2)
        {
            Error(GameManager.MapFolder + FolderMark, 0, $"{maps.Count} map record(s) read; the game needs at least two (the second is opened by the \"Flame\" achievement)");
        }
        return maps;
    }

    private void CheckPatternMember(string mapFile, JsonLineMap lines, string member, TextAsset? asset, HashSet<string> done)
    {
        if (asset is null)
        {
            Error(mapFile, lines.NearestLine(member), $"the map names no {member}; every map needs a main and a sub pattern file");
            return;
        }
        // Add is false for a path that another map, or the other member of this one, has already
        // brought here.
        if (done.Add(asset.Path))
        {
            CheckPatternFile(asset);
        }
    }

    /// <summary>A pattern file as the stage reads it, plus the slips it reads without a word.</summary>
    private void CheckPatternFile(TextAsset asset)
    {
        // The list is filled only to see whether the file holds any pattern at all. The callback
        // may return null because nothing here uses the content of the patterns.
        var patterns = new List<PatternData>();
        var issues = PatternFormat.Read(asset.Text, patterns, static (_, _) => null);
        foreach (var issue in issues)
        {
            if (issue.StopsReading)
            {
                Error(asset.Path, issue.Line, $"the wait '{issue.Text}' is not a number of seconds; reading stops here: this pattern and the rest of the file are dropped (and the sub file too, for a main file)");
            }
            else
            {
                Error(asset.Path, issue.Line, $"'{issue.Text}' is neither a spawn line (position/style), a wait (#seconds) nor a comment (//); it plays as a one-frame pause");
            }
        }
        // With issues at hand the file is not simply empty, and those errors already explain why
        // no pattern came out.
        if (patterns.Count == 0 && issues.Count == 0)
        {
            Error(asset.Path, 0, "the file holds no pattern; the stage needs at least one in each pattern file");
        }

        // Logical lines as the format cuts them: at every comma, then at every line feed.
        var text = asset.Text;
        // Counts line feeds only. A comma also ends a segment but leaves the number alone, so two
        // segments on one line are reported at the same line.
        int line = 1;
        int start = 0;
        // The line of the first non-empty segment in the current piece, the text between two
        // commas; 0 means none has been met yet.
        int pieceLine = 0;
        bool pieceHasStep = false;
        // Runs one past the last character, so the end of the text closes the last segment and
        // piece just as a comma would.
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != ',' && text[i] != '\n')
            {
                continue;
            }
            var segment = text[start..i];
            // Drops the carriage return of a Windows line ending, which would otherwise make a
            // blank line look like text. One that stands before a comma or at the end of the text
            // is kept.
            if (i < text.Length && text[i] == '\n' && segment.EndsWith('\r'))
            {
                segment = segment[..^1];
            }
            // The |= form calls CheckPatternLine even when a step was already found; a
            // short-circuiting "or" would leave the later lines of the piece unchecked.
            pieceHasStep |= CheckPatternLine(asset.Path, line, segment);
            if (pieceLine == 0 && segment.Length > 0)
            {
                pieceLine = line;
            }
            bool pieceEnds = i == text.Length || text[i] == ',';
            if (pieceEnds)
            {
                // An exactly empty piece gives no pattern; any other gives one, steps or not.
                bool empty = i == PieceStart(text, i);
                if (!empty && !pieceHasStep)
                {
                    // The line falls back to the current one when the piece holds nothing but line
                    // feeds.
                    Warning(asset.Path, pieceLine == 0 ? line : pieceLine, "a pattern without a step (only comments or blank lines): when it is drawn it plays nothing; is there a comma in a comment?");
                }
                pieceHasStep = false;
            }
            // Comes after the segment has been checked, because the line feed still belongs to the
            // line it ends.
            if (i < text.Length && text[i] == '\n')
            {
                line++;
            }
            start = i + 1;
            if (pieceEnds)
            {
                pieceLine = 0;
            }
        }
    }

    /// <summary>
    /// The longest wait that makes sense: a run where the core is never hit lasts about this long before
    /// the patterns have ramped up to the end, and a wait beyond it stalls the pattern for good.
    /// </summary>
    public const float LongestWait = 600f;

    /// <summary>A readable wait that is negative (it waits no time) or longer than a run can last.</summary>
    private void CheckWait(string file, int line, string text)
    {
        // Expects a text that begins with '#'. The number ends at a second '#' or at the end of
        // the line, so "#1.5#x" gives "1.5".
        int next = text.IndexOf('#', 1);
        string number = next < 0 ? text[1..] : text[1..next];
        // An unreadable wait is already an error from PatternFormat.Read, so it is passed over
        // here.
        if (!PatternFormat.TryReadSeconds(number, out float seconds))
        {
            return;
        }
        if (seconds < 0f)
        {
            Warning(file, line, $"the wait '{text}' is negative; it waits no time at all");
        }
        else if (seconds > LongestWait)
        {
            Warning(file, line, $"the wait '{text}' is longer than a run can last ({LongestWait:0} s); the pattern never goes on");
        }
    }

    /// <summary>Where the piece that ends at <paramref name="end"/> (a comma or the end of the text) begins.</summary>
    private static int PieceStart(string text, int end)
    {
        // The search starts one before the end, so the comma that closes the piece is not taken
        // for the one that opens it; an end of 0 has nothing before it and is handled apart. In
        // "a,b" the piece ending at 3 starts at 2. With no comma found, -1 + 1 gives the start of
        // the text.
        int comma = end == 0 ? -1 : text.LastIndexOf(',', end - 1);
        return comma + 1;
    }

    /// <summary>Looks at one logical line; true when it is a step (a wait or a spawn line, readable or not).</summary>
    private bool CheckPatternLine(string file, int line, string text)
    {
        if (text.Length == 0)
        {
            return false;
        }
        if (text[0] == '#')
        {
            CheckWait(file, line, text);
            // Counts as a step even if the wait is unreadable or negative, so the piece is not
            // also reported as having no steps.
            return true;
        }
        if (text.StartsWith("//", StringComparison.Ordinal))
        {
            // A comment that opens with the directive must go on with a number of seconds. Other
            // comments are free text, and neither kind is a step.
            if (text.StartsWith(PatternFormat.FromDirective, StringComparison.Ordinal)
                && !PatternFormat.TryReadSeconds(text[PatternFormat.FromDirective.Length..], out _))
            {
                Warning(file, line, $"'{text}' does not give a number of seconds; the pattern can be picked from the start");
            }
            return false;
        }
        // A spawn line that can be read is passed to NoteSpawn together with its place in the
        // file.
        if (PatternFormat.TryReadSpawn(text, out int position, out int style))
        {
            NoteSpawn(file, line, text, position, style);
        }
        if (style is not (0 or 1))
        {
            Warning(file, line, $"'{text}' asks for node style {style}; only 0 and 1 spawn anything");
        }
        // A line that is not a readable spawn is a step too, since the stage plays it as a
        // one-frame pause.
        return true;
    }
}
