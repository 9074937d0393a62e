using System.Text.Json.Serialization;

namespace Coreline.Progression;

/// <summary>One text entry of a language table.</summary>
public sealed class LanguageSettingDictionaryItem
{
    /// <summary>Lookup key, the same in every language.</summary>
    [JsonInclude]
    public string key { get; private set; } = "";

    /// <summary>Short text: the name of an unlocked customization entry.</summary>
    [JsonInclude]
    public string id { get; private set; } = "";

    /// <summary>The display text proper.</summary>
    [JsonInclude]
    public string description { get; private set; } = "";
}
