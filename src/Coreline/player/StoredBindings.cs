using Coreline.Platform.Objects;
using Coreline.Platform.Settings;

namespace Coreline.Player;

/// <summary>Reads a text of bindings, or says why it cannot (null and the reason).</summary>
public delegate T? BindingsParser<T>(string text, out string? problem) where T : class;

/// <summary>
/// Bindings kept as the text of one setting (the keys, the pad buttons): the defaults when none are
/// kept or they do not read (with one warning), and while a run file plays, those its run was played
/// with, so a replay in the window plays as the run did. The last text read and what it gave are
/// kept, so a frame does not read it again; one immutable object, as tests run side by side.
/// </summary>
public sealed class StoredBindings<T> where T : class
{
    private readonly string _settingKey;
    private readonly T _defaults;
    private readonly string _defaultsName;
    private readonly BindingsParser<T> _parse;
    private ReadText? _read;

    /// <param name="defaultsName">What the warning calls the defaults ("the default keys").</param>
    public StoredBindings(string settingKey, T defaults, string defaultsName, BindingsParser<T> parse)
    {
        _settingKey = settingKey;
        _defaults = defaults;
        _defaultsName = defaultsName;
        _parse = parse;
    }

    private sealed record ReadText(string Text, T Bindings);

    /// <summary>The bindings kept in <paramref name="settings"/>.</summary>
    public T Of(SettingsStore settings, EngineLog? log) =>
        settings.HasKey(_settingKey) ? Read(settings.GetString(_settingKey), $"Settings file {settings.FilePath ?? "(in memory)"}", log) : _defaults;

    /// <summary>The bindings a stage reads: the player's, or those of the run file that plays.</summary>
    public T InStage(Engine engine)
    {
        if (!Stage.ReplaySession.PlaysRun(engine, _settingKey, out string? text))
        {
            return Of(engine.Settings, engine.Log);
        }
        return text is null ? _defaults : Read(text, "Run file", engine.Log);
    }

    private T Read(string text, string source, EngineLog? log)
    {
        if (_read is { } read && read.Text == text)
        {
            return read.Bindings;
        }
        var bindings = _parse(text, out string? problem);
        if (bindings is null)
        {
            log?.Warning($"{source}: {_settingKey}: {problem}; {_defaultsName} are used.");
            bindings = _defaults;
        }
        _read = new ReadText(text, bindings);
        return bindings;
    }
}
