using System;
using System.Collections.Generic;
using System.Text.Json.Serialization;

namespace Coreline.Progression;

/// <summary>One language table: keyed text entries, filed by the game manager under <see cref="fileKey"/>.</summary>
public sealed class LanguageSetting
{
    [JsonInclude]
    public string fileKey { get; private set; } = "";

    [JsonInclude]
    public LanguageSettingDictionaryItem[] Items { get; private set; } = Array.Empty<LanguageSettingDictionaryItem>();

    [JsonIgnore]
    internal Dictionary<string, LanguageSettingDictionaryItem> languageDictionary { get; } = new(StringComparer.Ordinal);

    /// <summary>Files every entry under its key; a repeated key keeps its first entry. Running it again changes nothing.</summary>
    public void Initialize()
    {
        foreach (var item in Items)
        {
            languageDictionary.TryAdd(item.key, item);
        }
    }

    /// <summary>The entry filed under <paramref name="key"/> (exact).</summary>
    public LanguageSettingDictionaryItem GetValue(string key)
    {
        if (languageDictionary.TryGetValue(key, out var item))
        {
            return item;
        }
        throw new KeyNotFoundException($"The language table '{fileKey}' has no entry '{key}'.");
    }

    /// <summary>True when the table has an entry for <paramref name="key"/>.</summary>
    public bool HasKey(string key) => languageDictionary.ContainsKey(key);
}
