using System;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using Coreline.Platform.Objects;
using Coreline.Stage;
using Xunit;
using Xunit.Abstractions;

namespace Coreline.Tests.Stage;

[Collection(EngineCollection.Name)]
public sealed class StageRunTests
{
    private static readonly Regex LineFormat = new(
        @"^(NodeCreate:[01]#\(-?\d+\.\d, -?\d+\.\d\)|PlayerInput\[\(-?\d+\.\d, -?\d+\.\d\)\]|PlayerInput:\(-?\d+\.\d, -?\d+\.\d\))&-?\d+(\.\d+)?(E[-+]\d+)?$",
        RegexOptions.CultureInvariant);

    private readonly ITestOutputHelper _output;

    public StageRunTests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData("Cyberpunk")]
    [InlineData("Flame")]
    public void A_minute_without_input_leaves_a_highlight_file_in_the_formats(string stage)
    {
        string path;
        using (var host = new TestHost(seed: 7))
        {
            host.Engine.Scenes.LoadSceneNow("00.Scenes/" + stage);
            host.Run(60 * 60);
            foreach (var entry in host.Engine.Log.Entries.Where(e => e.Level >= LogLevel.Warning))
            {
                _output.WriteLine(entry.Message);
            }
            Assert.Equal(0, host.Engine.Log.ErrorCount);
            Assert.NotNull(StageManager.instance);
            path = ReplaySaver.HighlightPath(host.Engine.DataDirectory, 0);
            host.Engine.Scenes.LoadSceneNow("01.StageSelectScene");
            var lines = File.ReadAllText(path).Split('\n');
            Assert.Equal("", lines[^1]);
            Assert.Contains(lines, l => l.StartsWith("NodeCreate:", StringComparison.Ordinal));
            foreach (var line in lines[..^1])
            {
                Assert.Matches(LineFormat, line);
            }
        }
    }
}
