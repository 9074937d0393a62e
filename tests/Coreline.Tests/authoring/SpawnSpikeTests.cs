using Coreline.Authoring;
using Coreline.Frame;
using Coreline.Progression;
using Xunit;

namespace Coreline.Tests.Authoring;

/// <summary>The worst burst of one kind that pattern files can send early in a run.</summary>
public sealed class SpawnSpikeTests
{
    [Theory]
    // Four rings within 1.8 s in one pattern.
    [InlineData("0/0\n#0.6\n1/0\n#0.6\n2/0\n#0.6\n3/0\n#1.6", "1/1\n#1.5", 4)]
    // Two kinds at once: each counts on its own.
    [InlineData("0/0\n0/1\n1/0\n1/1\n#3", "2/1\n#3", 2)]
    // A pattern held back to 60 s and later plays no part in the first minute.
    [InlineData("0/0\n#2\n,\n//@from 60\n0/0\n0/0\n0/0\n0/0\n#2", "1/1\n#3", 1)]
    // The end of a main pattern and the start of the sub pattern after it: two rings and one more.
    [InlineData("#2\n0/0\n0/0", "1/0\n#3", 3)]
    // The sub's tail, the cycle's 1.4 s pause and the next main's head: 2 + 2 within 2.5 s.
    [InlineData("0/0\n0/0\n#4", "#3\n1/0\n1/0", 4)]
    // The same across the pause, but the main's head comes too late (2 s after the pause): 2.
    [InlineData("#1.2\n0/0\n0/0\n#4", "#3\n1/0\n1/0", 2)]
    public void The_largest_count_is_the_worst_order_of_patterns(string main, string sub, int expected)
    {
        Assert.Equal(expected, SpawnSpikes.Largest(main, sub));
    }

    [Fact]
    public void Neither_shipped_map_sends_more_than_three_of_a_kind_within_2_5_s_in_its_first_minute()
    {
        using var host = new TestHost();
        foreach (var map in host.Engine.Resources.LoadAll<MapInformation>(GameManager.MapFolder))
        {
            int spike = SpawnSpikes.Largest(map.mainPatternFile!.Text, map.subPatternFile!.Text);
            Assert.True(spike <= 3, $"{map.mapName}: {spike} hazards of one kind within 2.5 s");
        }
    }
}
