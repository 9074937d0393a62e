using System;
using System.IO;

namespace Coreline.Platform.Settings;

/// <summary>The operating systems the game keeps its files on, each in its own way.</summary>
public enum HostSystem
{
    /// <summary>Linux and the other Unix systems: the XDG base directories.</summary>
    Linux,

    /// <summary>%APPDATA%\Coreline for settings and data alike.</summary>
    Windows,

    /// <summary>~/Library/Application Support/Coreline for settings and data alike.</summary>
    MacOS,
}

/// <summary>
/// The user's folders for the game's settings and data, where each system keeps an application's
/// files: on Linux the XDG base directories (<c>$XDG_CONFIG_HOME/coreline</c>,
/// <c>$XDG_DATA_HOME/coreline</c>), on Windows <c>%APPDATA%\Coreline</c>, on macOS
/// <c>~/Library/Application Support/Coreline</c>. A folder named on the command line wins.
/// </summary>
public static class AppDirectories
{
    /// <summary>The system this process runs on.</summary>
    public static HostSystem Current =>
        OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Linux;

    public static string ConfigDirectory(string? overrideDir) =>
        overrideDir ?? ConfigDirectory(Current, Environment.GetEnvironmentVariable, Home());

    public static string DataDirectory(string? overrideDir) =>
        overrideDir ?? DataDirectory(Current, Environment.GetEnvironmentVariable, Home());

    /// <summary>The settings folder on <paramref name="system"/>, with its environment and home folder given.</summary>
    public static string ConfigDirectory(HostSystem system, Func<string, string?> environment, string home) => system switch
    {
        HostSystem.Linux => Join(system, Xdg(environment, "XDG_CONFIG_HOME", Join(system, home, ".config")), "coreline"),
        _ => Shared(system, environment, home),
    };

    /// <summary>The data folder (records, kept progress, highlight files, crash reports) on <paramref name="system"/>.</summary>
    public static string DataDirectory(HostSystem system, Func<string, string?> environment, string home) => system switch
    {
        HostSystem.Linux => Join(system, Xdg(environment, "XDG_DATA_HOME", Join(system, Join(system, home, ".local"), "share")), "coreline"),
        _ => Shared(system, environment, home),
    };

    /// <summary>Windows and macOS keep an application's settings and data in one folder.</summary>
    private static string Shared(HostSystem system, Func<string, string?> environment, string home)
    {
        if (system == HostSystem.MacOS)
        {
            return Join(system, Join(system, Join(system, home, "Library"), "Application Support"), "Coreline");
        }
        string? appData = environment("APPDATA");
        string roaming = !string.IsNullOrEmpty(appData) && Rooted(system, appData)
            ? appData
            : Join(system, Join(system, home, "AppData"), "Roaming");
        return Join(system, roaming, "Coreline");
    }

    /// <summary>An XDG variable counts only when it holds an absolute path, as the XDG rules say.</summary>
    private static string Xdg(Func<string, string?> environment, string variable, string fallback)
    {
        string? value = environment(variable);
        return !string.IsNullOrEmpty(value) && Rooted(HostSystem.Linux, value) ? value : fallback;
    }

    private static string Home()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
    }

    /// <summary>Joins with the separator of <paramref name="system"/>, whatever system the code runs on (tests ask for all three).</summary>
    private static string Join(HostSystem system, string folder, string name)
    {
        char separator = system == HostSystem.Windows ? '\\' : '/';
        return folder.Length > 0 && (folder[^1] == separator || folder[^1] == '/') ? folder + name : folder + separator + name;
    }

    private static bool Rooted(HostSystem system, string path) => system == HostSystem.Windows
        ? path.StartsWith(@"\\", StringComparison.Ordinal) || (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/')
        : path.StartsWith('/');
}
