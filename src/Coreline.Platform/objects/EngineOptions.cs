using Coreline.Platform.Content;

namespace Coreline.Platform.Objects;

/// <summary>Where an engine finds its content and keeps its files, and how it runs.</summary>
public sealed class EngineOptions
{
    /// <summary>The content folder (records, scenes, sprites, sounds).</summary>
    public string ContentRoot { get; set; } = ContentLocator.Find();

    /// <summary>Folder of the settings file; null means the user's configuration directory.</summary>
    public string? ConfigDir { get; set; }

    /// <summary>Application data directory (the highlight file); null means the user's data directory.</summary>
    public string? DataDir { get; set; }

    /// <summary>Seed of the engine's random generator; null seeds from the clock.</summary>
    public int? Seed { get; set; }

    /// <summary>Screen size in pixels until a host reports its own.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    /// <summary>Write log lines to the error stream.</summary>
    public bool LogToConsole { get; set; } = true;

    /// <summary>Keep the settings in memory only (no file is read or written).</summary>
    public bool InMemorySettings { get; set; }

    /// <summary>
    /// Write nothing into the data directory (no highlight file): a run of a tool or the bot that was
    /// not given a data folder of its own must leave the player's files alone.
    /// </summary>
    public bool NoDataFiles { get; set; }
}
