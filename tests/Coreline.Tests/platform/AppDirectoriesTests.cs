using System.Collections.Generic;
using Coreline.Platform.Settings;
using Xunit;

namespace Coreline.Tests.Platform;

/// <summary>Each system's own folders for the settings and the data, from its environment and home folder.</summary>
public sealed class AppDirectoriesTests
{
    public static TheoryData<HostSystem, string, string, string, string> Cases => new()
    {
        // system, environment ("NAME=value;..."), home, settings folder, data folder
        { HostSystem.Linux, "", "/home/ana", "/home/ana/.config/coreline", "/home/ana/.local/share/coreline" },
        { HostSystem.Linux, "XDG_CONFIG_HOME=/cfg;XDG_DATA_HOME=/srv/data/", "/home/ana", "/cfg/coreline", "/srv/data/coreline" },
        // A relative XDG path does not count (the XDG rules), nor does an empty one.
        { HostSystem.Linux, "XDG_CONFIG_HOME=cfg;XDG_DATA_HOME=", "/home/ana", "/home/ana/.config/coreline", "/home/ana/.local/share/coreline" },
        { HostSystem.Windows, @"APPDATA=C:\Users\Ana\AppData\Roaming", @"C:\Users\Ana", @"C:\Users\Ana\AppData\Roaming\Coreline", @"C:\Users\Ana\AppData\Roaming\Coreline" },
        { HostSystem.Windows, @"APPDATA=\\server\profiles\ana", @"C:\Users\Ana", @"\\server\profiles\ana\Coreline", @"\\server\profiles\ana\Coreline" },
        // Without %APPDATA% (or with a relative one) the roaming folder under the profile; XDG means nothing here.
        { HostSystem.Windows, "XDG_CONFIG_HOME=/cfg;APPDATA=Roaming", @"C:\Users\Ana", @"C:\Users\Ana\AppData\Roaming\Coreline", @"C:\Users\Ana\AppData\Roaming\Coreline" },
        { HostSystem.MacOS, "XDG_CONFIG_HOME=/cfg;XDG_DATA_HOME=/data", "/Users/ana", "/Users/ana/Library/Application Support/Coreline", "/Users/ana/Library/Application Support/Coreline" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_system_keeps_the_files_in_its_own_folders(HostSystem system, string environment, string home, string settings, string data)
    {
        var variables = new Dictionary<string, string>();
        foreach (string pair in environment.Split(';', System.StringSplitOptions.RemoveEmptyEntries))
        {
            int equals = pair.IndexOf('=');
            variables[pair[..equals]] = pair[(equals + 1)..];
        }
        string? Lookup(string name) => variables.TryGetValue(name, out string? value) ? value : null;

        Assert.Equal(settings, AppDirectories.ConfigDirectory(system, Lookup, home));
        Assert.Equal(data, AppDirectories.DataDirectory(system, Lookup, home));
    }

    [Fact]
    public void A_folder_named_on_the_command_line_wins()
    {
        Assert.Equal("/given/config", AppDirectories.ConfigDirectory("/given/config"));
        Assert.Equal("/given/data", AppDirectories.DataDirectory("/given/data"));
    }
}
