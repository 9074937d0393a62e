/*
 * Holds the list of sprite definitions and the pictures rendered from them. The first read of All
 * runs Build, which collects the definitions from the Add methods without drawing anything.
 * Canvas(name) then finds a definition, renders it on first request and keeps the result. Build
 * must not call Canvas, since All is not set yet and Build would start again.
 */
using System;
using System.Collections.Generic;
using Coreline.AssetGen.Imaging;

namespace Coreline.AssetGen.Sprites;

/// <summary>Every picture the game loads, in the order the README lists them.</summary>
public static partial class SpriteCatalog
{
    private static readonly Dictionary<string, Canvas> Rendered = new();
    private static IReadOnlyList<SpriteDef>? _all;

    public static IReadOnlyList<SpriteDef> All => _all ??= Build();

    public static SpriteDef Find(string name)
    {
        // The match is exact and case-sensitive.
        foreach (var def in All)
        {
            if (def.Name == name)
            {
                return def;
            }
        }
        throw new KeyNotFoundException($"No sprite is called '{name}'.");
    }

    /// <summary>The picture drawn once and kept: map previews and review sheets reuse the sprites.</summary>
    public static Canvas Canvas(string name)
    {
        // Rendering happens inside the lock, and a map preview calls back here for the sprites it
        // stamps; that works because the lock is re-entrant on one thread. A sprite must not ask
        // for itself, as it is stored only after Render returns. Callers share the kept instance,
        // so drawing on it would alter later uses.
        lock (Rendered)
        {
            if (!Rendered.TryGetValue(name, out var canvas))
            {
                canvas = Find(name).Render();
                Rendered[name] = canvas;
            }
            return canvas;
        }
    }

    private static List<SpriteDef> Build()
    {
        var list = new List<SpriteDef>();
        AddCommon(list);
        AddHazards(list);
        AddCharacters(list);
        AddHud(list);
        AddMenu(list);
        AddBackgrounds(list);
        AddMaps(list);
        // The name is both the cache key and the file name, so a duplicate would overwrite another
        // sprite's PNG.
        var names = new HashSet<string>();
        foreach (var def in list)
        {
            if (!names.Add(def.Name))
            {
                throw new InvalidOperationException($"Two sprites are called '{def.Name}'.");
            }
        }
        return list;
    }

    private static SpriteDef Tinted(string name, int size, string purpose, Action<Canvas> draw) =>
        new(name, size, size, SpriteKind.Tinted, purpose, draw);

    private static SpriteDef Tinted(string name, int width, int height, string purpose, Action<Canvas> draw) =>
        new(name, width, height, SpriteKind.Tinted, purpose, draw);
}
