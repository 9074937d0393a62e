using System;
using System.Collections.Generic;
using Coreline.Platform.Content;
using Coreline.Platform.Objects;
using Coreline.Platform.Scenes;
using Coreline.Player;
using Coreline.Progression;

namespace Coreline.Frame;

/// <summary>
/// The one object of the game that lives for the whole process. At creation it loads the language
/// tables, the map records and the player data, and chooses the default language ("Korean"), sprite
/// (the first) and colour (the last); before its first frame the progression start-up prepares the
/// requirement counters and the second map's unlock flag. A copy of its object in a later scene
/// removes itself, so the first manager, with the player's choices, stays in use.
/// </summary>
public sealed class GameManager : DontDestroySingleton<GameManager>
{
    public const string LanguageFolder = "PlayerSetting/Language";
    public const string MapFolder = "Maps";
    public const string PlayerDataPath = "PlayerSetting/PlayerData";
    public const string DefaultLanguage = "Korean";

    public TouchManager? touchManager;
    public FadeManager? fadeManager;
    public SoundManager? soundManager;

    /// <summary>Never changed: names the replay file (Highlight_00.txt).</summary>
    public int stageIndex;

    [Authored]
    private SceneType currentSceneType;

    private PlayerData? _playerData;
    private MapInformation[] _maps = Array.Empty<MapInformation>();
    private LanguageSetting? _currentLanguage;

    public SceneType CurrentSceneType
    {
        get => currentSceneType;
        set => currentSceneType = value;
    }

    public PlayerData playerData => _playerData ?? throw new InvalidOperationException("The player data is not loaded.");

    public Dictionary<string, LanguageSetting> LanguageSettingDictionary { get; } = new(StringComparer.Ordinal);

    public MapInformation[] Maps => _maps;

    public LanguageSetting currentLanguage
    {
        get => _currentLanguage ?? throw new InvalidOperationException("No language is chosen.");
        set
        {
            bool changed = !ReferenceEquals(_currentLanguage, value);
            _currentLanguage = value;
            if (changed)
            {
                RaiseLanguageChanged();
            }
        }
    }

    /// <summary>
    /// Raised when the player picks another language, or gives an action another key (texts name
    /// the keys: <see cref="Menus.KeyText"/>), so texts on screen follow at once. Texts listen
    /// while they are shown and pages show and hide them at every swipe, so the listeners are kept in
    /// a list: subscribing allocates nothing once it has grown (a delegate's own list would be copied
    /// at every change).
    /// </summary>
    public event Action? LanguageChanged
    {
        add
        {
            if (value is not null)
            {
                _languageListeners.Add(value);
            }
        }
        remove
        {
            int at = value is null ? -1 : _languageListeners.LastIndexOf(value);
            if (at >= 0)
            {
                _languageListeners.RemoveAt(at);
            }
        }
    }

    private readonly List<Action> _languageListeners = new();
    private Action[] _notifying = Array.Empty<Action>();

    /// <summary>Tells the texts on screen that a key or pad button changed, so those that name it follow.</summary>
    public void KeysChanged() => RaiseLanguageChanged();

    private void RaiseLanguageChanged()
    {
        // A listener may come or go while it is told (a text refreshed shows another); tell those of the moment.
        int count = _languageListeners.Count;
        if (_notifying.Length < count)
        {
            _notifying = new Action[count];
        }
        _languageListeners.CopyTo(_notifying);
        for (int i = 0; i < count; i++)
        {
            _notifying[i]();
            _notifying[i] = null!;
        }
    }

    /// <summary>The description of <paramref name="key"/> in the current language.</summary>
    public string Text(string key) => currentLanguage.GetValue(key).description;

    /// <summary>
    /// The hazard kinds whose hint has been shown since the launch (or ever, with the progress kept):
    /// each kind's hint shows the first time it appears in a stage run, and only then.
    /// </summary>
    public Nodes.HazardKind HintsShown { get; set; }

    /// <summary>The map of the current or next stage run.</summary>
    public MapInformation? MapInformation { get; set; }

    /// <summary>True once this manager has loaded its data (a removed copy never does).</summary>
    public bool IsReady { get; private set; }

    protected override void OnCreate()
    {
        if (instance != this)
        {
            // An earlier manager is in use: this copy takes no part in the game.
            Engine.Destroy(Object);
            return;
        }
        touchManager = GetComponent<TouchManager>();
        fadeManager = GetComponent<FadeManager>();
        soundManager = GetComponent<SoundManager>();
        TextSize.ApplyStored(Engine);
        try
        {
            LoadContent();
            IsReady = true;
        }
        catch (ContentException exception)
        {
            Engine.ReportFatal(exception.Located);
        }
    }

    protected override void OnStart()
    {
        if (!IsReady)
        {
            return;
        }
        try
        {
            ProgressionStartup.Run(this);
        }
        catch (ContentException exception)
        {
            Engine.ReportFatal(exception.Located);
        }
    }

    /// <summary>The text size bar of the settings: every text draws at <paramref name="percent"/> from the next frame.</summary>
    public void SetTextSize(float percent) => TextSize.Apply(Engine, percent);

    /// <summary>Maintenance command for the content author: deletes every stored setting and empties the kept progress.</summary>
    public void ResetSaveData()
    {
        Engine.Settings.DeleteAll();
        GetComponent<ProgressKeeper>()?.Forget();
        TextSize.ApplyStored(Engine);
    }

    private void LoadContent()
    {
        var resources = Engine.Resources;
        var tableFiles = new List<string>(resources.ListFiles(LanguageFolder, ".json"));
        var tables = resources.LoadAll<LanguageSetting>(LanguageFolder);
        for (int i = 0; i < tables.Length; i++)
        {
            var table = tables[i];
            table.Initialize();
            if (!LanguageSettingDictionary.TryAdd(table.fileKey, table))
            {
                throw new ContentException(FileAt(tableFiles, i, LanguageFolder), $"a language table with the key '{table.fileKey}' is already loaded; every table needs its own fileKey.");
            }
        }

        _maps = resources.LoadAll<MapInformation>(MapFolder);
        if (_maps.Length < 2)
        {
            throw new ContentException(MapFolder, $"{_maps.Length} map record(s) found; the game needs at least two (the second is opened by the \"Flame\" achievement).");
        }

        _playerData = resources.Load<PlayerData>(PlayerDataPath);
        var character = _playerData.characterSetting;
        if (character.CharacterSprites.Length == 0 || character.CharacterColors.Length == 0)
        {
            throw new ContentException(PlayerDataPath + ".json", "characterSetting needs at least one entry in CharacterSprites and in CharacterColors.");
        }

        if (!LanguageSettingDictionary.TryGetValue(DefaultLanguage, out var korean))
        {
            throw new ContentException(LanguageFolder, $"no language table has the fileKey \"{DefaultLanguage}\", the language every launch starts in.");
        }
        _currentLanguage = korean;

        character.selectSprite ??= character.CharacterSprites[0];
        character.selectColor ??= character.CharacterColors[^1];
    }

    private static string FileAt(IReadOnlyList<string> files, int index, string folder) =>
        index < files.Count ? files[index] : folder;
}
