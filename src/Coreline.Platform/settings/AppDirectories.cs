using System;
using System.IO;

namespace Coreline.Platform.Settings;

/// <summary>The user's configuration and data folders for the game, following the XDG base directories.</summary>
public static class AppDirectories
{
    private const string AppName = "coreline";

    public static string ConfigDirectory(string? overrideDir) =>
        overrideDir ?? Path.Combine(Base("XDG_CONFIG_HOME", ".config"), AppName);

    public static string DataDirectory(string? overrideDir) =>
        overrideDir ?? Path.Combine(Base("XDG_DATA_HOME", Path.Combine(".local", "share")), AppName);

    private static string Base(string variable, string homeRelative)
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(fromEnvironment) && Path.IsPathRooted(fromEnvironment))
        {
            return fromEnvironment;
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
        {
            home = Path.GetTempPath();
        }
        return Path.Combine(home, homeRelative);
    }
}
