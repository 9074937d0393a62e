using System;
using System.Collections.Generic;
using Coreline.Frame;
using Coreline.Platform.Objects;
using Coreline.Platform.Settings;
using Coreline.Stage;

namespace Coreline.Progression;

/// <summary>
/// Keeps the player's progress between launches when the player asks for it (the "Keep progress"
/// switch, off by default): the best times (those taken at a slower game speed apart, and each day's best of the daily run), the unlocked maps, shapes and colours, the achievements
/// and requirement counters, the chosen shape and colour, the language, and which hazard hints were shown. They go into one file in
/// the data folder, written like the settings file (a fresh temporary file renamed over it; a damaged
/// file is set aside with a warning). With the switch off nothing is saved or restored, and a launch
/// starts from the packaged data; the file stays until the stored data is reset.
/// <para>
/// It sits on the game manager's object after the game manager, so a launch restores the progress
/// before any other object of the first scene is made. Each frame it compares what it last saved with
/// the records (a few dozen numbers and flags, nothing allocated) and writes the file when one changed.
/// </para>
/// </summary>
public sealed class ProgressKeeper : Behaviour
{
    /// <summary>The settings key of the switch: "True" keeps the progress.</summary>
    public const string SwitchKey = "KeepProgress";

    public const string FileName = "progress.txt";

    private const string ChosenSpriteKey = "Chosen.Sprite";
    private const string ChosenColorKey = "Chosen.Color";
    private const string LanguageKey = "Language";
    private const string HintsKey = "Hints.Shown";

    private SettingsStore? _file;
    private GameManager? _manager;
    private string[] _bestKeys = Array.Empty<string>();
    // Per map, the keys of the bests at the slower speeds, in the order of SlowSpeeds.
    private string[][] _slowKeys = Array.Empty<string[]>();
    private string[] _mapKeys = Array.Empty<string>();
    private string[] _spriteKeys = Array.Empty<string>();
    private string[] _colorKeys = Array.Empty<string>();
    private string[] _counterKeys = Array.Empty<string>();
    private string[] _achieveKeys = Array.Empty<string>();

    // What the file holds as last written, to see a change without building anything.
    private float[] _best = Array.Empty<float>();
    private int[] _daily = Array.Empty<int>();
    private int[] _slow = Array.Empty<int>();
    private bool[] _maps = Array.Empty<bool>();
    private bool[] _sprites = Array.Empty<bool>();
    private bool[] _colors = Array.Empty<bool>();
    private int[] _counters = Array.Empty<int>();
    private bool[] _achieves = Array.Empty<bool>();
    private object? _chosenSprite;
    private object? _chosenColor;
    private object? _language;
    private Nodes.HazardKind _hints;
    private bool _saved;

    /// <summary>True while the player keeps the progress.</summary>
    public bool IsOn => IsSwitchedOn(Engine.Settings);

    /// <summary>The progress file, or null when the game keeps its settings in memory only or has no data folder.</summary>
    public string? FilePath => _file?.FilePath;

    public static bool IsSwitchedOn(SettingsStore settings) =>
        string.Equals(settings.GetString(SwitchKey, "False").Trim(), "True", StringComparison.OrdinalIgnoreCase);

    protected override void OnCreate()
    {
        var manager = GetComponent<GameManager>();
        // A later scene's copy of the manager object takes no part in the game.
        if (manager is null || !GameManager.HasInstance || !ReferenceEquals(GameManager.instance, manager) || !manager.IsReady)
        {
            Enabled = false;
            return;
        }
        _manager = manager;
        MakeKeys(manager);
        if (!IsOn)
        {
            return;
        }
        Open();
        Restore(manager);
        // What was just restored is what the file holds.
        Remember(manager);
        _saved = true;
    }

    protected override void OnFrame()
    {
        if (_manager is null || !IsOn)
        {
            _saved = false;
            return;
        }
        if (_saved && !Changed(_manager))
        {
            return;
        }
        Save();
    }

    protected override void OnDestroyed()
    {
        if (_manager is not null && IsOn && (!_saved || Changed(_manager)))
        {
            Save();
        }
    }

    /// <summary>Writes the progress now (the switch must be on).</summary>
    public void Save()
    {
        if (_manager is null)
        {
            return;
        }
        Open();
        Write(_manager, _file!);
        _file!.Flush();
        Remember(_manager);
        _saved = true;
    }

    /// <summary>Empties the progress file (the reset of the stored data).</summary>
    public void Forget()
    {
        Open();
        _file!.DeleteAll();
        _file.Flush();
        _saved = false;
    }

    private void Open()
    {
        // A run without a data folder of its own (a tool, the bot) neither reads nor writes the
        // player's progress, even when the settings it was given keep progress.
        _file ??= Engine.Options.InMemorySettings || Engine.Options.NoDataFiles
            ? SettingsStore.InMemory(Engine.Log)
            : SettingsStore.OpenFile(Engine.DataDirectory, FileName, "Progress", Engine.Log);
    }

    private void MakeKeys(GameManager manager)
    {
        var maps = manager.Maps;
        var data = manager.playerData;
        var character = data.characterSetting;
        _bestKeys = new string[maps.Length];
        _slowKeys = new string[maps.Length][];
        _mapKeys = new string[maps.Length];
        for (int i = 0; i < maps.Length; i++)
        {
            _bestKeys[i] = "Best." + maps[i].mapName;
            _slowKeys[i] = new string[SlowSpeeds.Length];
            for (int j = 0; j < SlowSpeeds.Length; j++)
            {
                _slowKeys[i][j] = SlowBestKey(maps[i].mapName, SlowSpeeds[j]);
            }
            _mapKeys[i] = "Open." + maps[i].mapName;
        }
        _spriteKeys = new string[character.CharacterSprites.Length];
        for (int i = 0; i < _spriteKeys.Length; i++)
        {
            _spriteKeys[i] = "Sprite." + character.CharacterSprites[i].KeyName;
        }
        _colorKeys = new string[character.CharacterColors.Length];
        for (int i = 0; i < _colorKeys.Length; i++)
        {
            _colorKeys[i] = "Color." + character.CharacterColors[i].KeyName;
        }
        var counters = data.AchieveRequire.achieveRequires;
        _counterKeys = new string[counters.Length];
        for (int i = 0; i < counters.Length; i++)
        {
            _counterKeys[i] = "Counter." + counters[i].RequireName;
        }
        var achieves = data.AchieveData.Achieves;
        _achieveKeys = new string[achieves.Length];
        for (int i = 0; i < achieves.Length; i++)
        {
            _achieveKeys[i] = "Achieve." + achieves[i].AchieveName;
        }
        _best = new float[maps.Length];
        _daily = new int[maps.Length];
        _slow = new int[maps.Length];
        _maps = new bool[maps.Length];
        _sprites = new bool[_spriteKeys.Length];
        _colors = new bool[_colorKeys.Length];
        _counters = new int[_counterKeys.Length];
        _achieves = new bool[_achieveKeys.Length];
    }

    /// <summary>
    /// The kept progress over the packaged data: best times only rise and unlocks only open, so a file
    /// from an older version of the content never takes away what the content gives.
    /// </summary>
    private void Restore(GameManager manager)
    {
        var file = _file!;
        var maps = manager.Maps;
        string? tooLong = null;
        for (int i = 0; i < maps.Length; i++)
        {
            float best = file.GetFloat(_bestKeys[i], 0f);
            if (!IsPossibleBest(best))
            {
                tooLong ??= _bestKeys[i];
            }
            else if (best > maps[i].highScore)
            {
                maps[i].highScore = best;
            }
            for (int j = 0; j < SlowSpeeds.Length; j++)
            {
                if (!file.HasKey(_slowKeys[i][j]))
                {
                    continue;
                }
                float slow = file.GetFloat(_slowKeys[i][j], 0f);
                if (!IsPossibleBest(slow))
                {
                    tooLong ??= _slowKeys[i][j];
                }
                else
                {
                    maps[i].RaiseBest(SlowSpeeds[j], slow);
                }
            }
            maps[i].isUnlock |= file.GetInt(_mapKeys[i], 0) == 1;
            foreach (var (date, daily) in DailyBests(file, maps[i].mapName))
            {
                if (!IsPossibleBest(daily))
                {
                    tooLong ??= DailyKey(maps[i].mapName, date);
                }
                else
                {
                    maps[i].RaiseDailyBest(date, daily);
                }
            }
        }
        if (tooLong is not null)
        {
            Engine.Log.Warning($"Progress file {file.FilePath}: the best time '{tooLong}' is longer than any run can last; it reads as no best.");
        }
        var data = manager.playerData;
        var character = data.characterSetting;
        for (int i = 0; i < _spriteKeys.Length; i++)
        {
            character.CharacterSprites[i].IsUnlock |= file.GetInt(_spriteKeys[i], 0) == 1;
        }
        for (int i = 0; i < _colorKeys.Length; i++)
        {
            character.CharacterColors[i].IsUnlock |= file.GetInt(_colorKeys[i], 0) == 1;
        }
        var counters = data.AchieveRequire.achieveRequires;
        for (int i = 0; i < counters.Length; i++)
        {
            if (file.HasKey(_counterKeys[i]))
            {
                counters[i].Amount = Math.Max(0, file.GetInt(_counterKeys[i], 0));
            }
        }
        var achieves = data.AchieveData.Achieves;
        for (int i = 0; i < achieves.Length; i++)
        {
            achieves[i].IsUnlock |= file.GetInt(_achieveKeys[i], 0) == 1;
        }
        string sprite = file.GetString(ChosenSpriteKey, "");
        foreach (var entry in character.CharacterSprites)
        {
            if (entry.KeyName == sprite && entry.IsUnlock)
            {
                character.selectSprite = entry;
            }
        }
        string color = file.GetString(ChosenColorKey, "");
        foreach (var entry in character.CharacterColors)
        {
            if (entry.KeyName == color && entry.IsUnlock)
            {
                character.selectColor = entry;
            }
        }
        if (manager.LanguageSettingDictionary.TryGetValue(file.GetString(LanguageKey, ""), out var language))
        {
            manager.currentLanguage = language;
        }
        manager.HintsShown |= (Nodes.HazardKind)(file.GetInt(HintsKey, 0) & 0xF);
    }

    /// <summary>A best time a run can have set: a number from 0 to the longest run.</summary>
    private static bool IsPossibleBest(float best) => float.IsFinite(best) && best >= 0f && best <= ScoreManager.LongestRun;

    /// <summary>
    /// Writes the progress into the file's store, merged with what the file holds on the disk now: a
    /// second copy of the game on the same folders may have saved since, and progress only grows. The
    /// larger best time, every unlock of either, the larger counter; the choices are this copy's.
    /// </summary>
    private void Write(GameManager manager, SettingsStore file)
    {
        var disk = file.ReadOnDisk();
        var maps = manager.Maps;
        for (int i = 0; i < maps.Length; i++)
        {
            float theirs = disk?.GetFloat(_bestKeys[i], 0f) ?? 0f;
            file.SetFloat(_bestKeys[i], IsPossibleBest(theirs) ? MathF.Max(maps[i].highScore, theirs) : maps[i].highScore);
            for (int j = 0; j < SlowSpeeds.Length; j++)
            {
                string key = _slowKeys[i][j];
                bool mine = maps[i].slowBests.TryGetValue(SlowSpeeds[j], out float best);
                float their = disk?.GetFloat(key, 0f) ?? 0f;
                bool theirsKept = disk?.HasKey(key) == true && IsPossibleBest(their);
                if (mine || theirsKept)
                {
                    file.SetFloat(key, theirsKept ? MathF.Max(best, their) : best);
                }
            }
            file.SetInt(_mapKeys[i], Unlocked(maps[i].isUnlock, disk, _mapKeys[i]));
            foreach (var (date, best) in maps[i].dailyBests)
            {
                string key = DailyKey(maps[i].mapName, date);
                float their = disk?.GetFloat(key, 0f) ?? 0f;
                file.SetFloat(key, IsPossibleBest(their) ? MathF.Max(best, their) : best);
            }
        }
        var data = manager.playerData;
        var character = data.characterSetting;
        for (int i = 0; i < _spriteKeys.Length; i++)
        {
            file.SetInt(_spriteKeys[i], Unlocked(character.CharacterSprites[i].IsUnlock, disk, _spriteKeys[i]));
        }
        for (int i = 0; i < _colorKeys.Length; i++)
        {
            file.SetInt(_colorKeys[i], Unlocked(character.CharacterColors[i].IsUnlock, disk, _colorKeys[i]));
        }
        var counters = data.AchieveRequire.achieveRequires;
        for (int i = 0; i < counters.Length; i++)
        {
            file.SetInt(_counterKeys[i], Math.Max(counters[i].Amount, disk?.GetInt(_counterKeys[i], 0) ?? 0));
        }
        var achieves = data.AchieveData.Achieves;
        for (int i = 0; i < achieves.Length; i++)
        {
            file.SetInt(_achieveKeys[i], Unlocked(achieves[i].IsUnlock, disk, _achieveKeys[i]));
        }
        file.SetString(ChosenSpriteKey, character.selectSprite?.KeyName ?? "");
        file.SetString(ChosenColorKey, character.selectColor?.KeyName ?? "");
        file.SetString(LanguageKey, manager.currentLanguage.fileKey);
        file.SetInt(HintsKey, (int)manager.HintsShown);
    }

    /// <summary>The slower game speeds, whose bests are kept apart (percent).</summary>
    private static readonly int[] SlowSpeeds = SlowerThanFull();

    private static int[] SlowerThanFull()
    {
        var slower = new List<int>();
        foreach (int speed in GameSpeed.Steps)
        {
            if (speed != GameSpeed.Full)
            {
                slower.Add(speed);
            }
        }
        return slower.ToArray();
    }

    /// <summary>
    /// The key of a map's best at a slower game speed: "Best.Cyberpunk.80". The best at full speed
    /// keeps its key of old, "Best.Cyberpunk", so a file from before there were speeds reads as it did.
    /// </summary>
    private static string SlowBestKey(string map, int speed) => "Best." + map + "." + speed.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The key of a map's best daily time of a day: "Daily.Cyberpunk.2027-01-05".</summary>
    private static string DailyKey(string map, string date) => "Daily." + map + "." + date;

    /// <summary>The daily bests the file holds for <paramref name="map"/>; keys whose day is no date are passed over.</summary>
    private static List<(string Date, float Best)> DailyBests(SettingsStore file, string map)
    {
        string prefix = "Daily." + map + ".";
        var found = new List<(string, float)>();
        foreach (string key in file.Keys)
        {
            if (key.StartsWith(prefix, StringComparison.Ordinal) && DailyRun.IsDate(key[prefix.Length..]))
            {
                found.Add((key[prefix.Length..], file.GetFloat(key, 0f)));
            }
        }
        return found;
    }

    private static int Unlocked(bool mine, SettingsStore? disk, string key) => mine || disk?.GetInt(key, 0) == 1 ? 1 : 0;

    private void Remember(GameManager manager)
    {
        var maps = manager.Maps;
        for (int i = 0; i < maps.Length; i++)
        {
            _best[i] = maps[i].highScore;
            _daily[i] = maps[i].dailyVersion;
            _slow[i] = maps[i].slowVersion;
            _maps[i] = maps[i].isUnlock;
        }
        var data = manager.playerData;
        var character = data.characterSetting;
        for (int i = 0; i < _sprites.Length; i++)
        {
            _sprites[i] = character.CharacterSprites[i].IsUnlock;
        }
        for (int i = 0; i < _colors.Length; i++)
        {
            _colors[i] = character.CharacterColors[i].IsUnlock;
        }
        var counters = data.AchieveRequire.achieveRequires;
        for (int i = 0; i < _counters.Length; i++)
        {
            _counters[i] = counters[i].Amount;
        }
        var achieves = data.AchieveData.Achieves;
        for (int i = 0; i < _achieves.Length; i++)
        {
            _achieves[i] = achieves[i].IsUnlock;
        }
        _chosenSprite = character.selectSprite;
        _chosenColor = character.selectColor;
        _language = manager.currentLanguage;
        _hints = manager.HintsShown;
    }

    private bool Changed(GameManager manager)
    {
        var maps = manager.Maps;
        for (int i = 0; i < maps.Length; i++)
        {
            if (_best[i] != maps[i].highScore || _maps[i] != maps[i].isUnlock || _daily[i] != maps[i].dailyVersion || _slow[i] != maps[i].slowVersion)
            {
                return true;
            }
        }
        var data = manager.playerData;
        var character = data.characterSetting;
        for (int i = 0; i < _sprites.Length; i++)
        {
            if (_sprites[i] != character.CharacterSprites[i].IsUnlock)
            {
                return true;
            }
        }
        for (int i = 0; i < _colors.Length; i++)
        {
            if (_colors[i] != character.CharacterColors[i].IsUnlock)
            {
                return true;
            }
        }
        var counters = data.AchieveRequire.achieveRequires;
        for (int i = 0; i < _counters.Length; i++)
        {
            if (_counters[i] != counters[i].Amount)
            {
                return true;
            }
        }
        var achieves = data.AchieveData.Achieves;
        for (int i = 0; i < _achieves.Length; i++)
        {
            if (_achieves[i] != achieves[i].IsUnlock)
            {
                return true;
            }
        }
        return !ReferenceEquals(_chosenSprite, character.selectSprite)
            || !ReferenceEquals(_chosenColor, character.selectColor)
            || !ReferenceEquals(_language, manager.currentLanguage)
            || _hints != manager.HintsShown;
    }
}
