/*
 * Installs the worst-case load on a running stage of each map, lets it run, then checks slow
 * motion, both node pools, the after-images and the core's survival in the state left at the end.
 * A second test checks that installing outside a stage fails with a warning.
 */
using Coreline.Authoring;
using Xunit;

namespace Coreline.Tests.Authoring;

public sealed class WorstCaseLoadTests
{
    [Theory]
    [InlineData("Cyberpunk")]
    [InlineData("Flame")]
    public void The_load_keeps_both_pools_busy_in_slow_motion_and_the_core_alive(string name)
    {
        using var stage = new TestStage(name);
        Assert.True(WorstCaseLoad.Install(stage.Engine));
        // A repeated install also reports success but must not add a second component, which the
        // count below proves.
        Assert.True(WorstCaseLoad.Install(stage.Engine));
        int loads = 0;
        foreach (var component in TestStage.Stage.Object.Components)
        {
            loads += component is WorstCaseLoad ? 1 : 0;
        }
        Assert.Equal(1, loads);
        stage.Run(400);
        Assert.Equal(WorstCaseLoad.SlowMotion, stage.Engine.Time.Scale);
        Assert.All(stage.Creator.normalNodes, node => Assert.True(node.Object.ActiveInHierarchy));
        Assert.All(stage.Creator.arrowNodes, node => Assert.True(node.Object.ActiveInHierarchy));
        Assert.InRange(stage.Engine.FindFirst<Coreline.Player.PlayerCharacterAfterImage>()!.ActiveCount, 300, 330);
        Assert.False(TestStage.Stage.IsDeath);
        Assert.Equal(0, stage.Engine.Log.ErrorCount);
    }

    [Fact]
    public void Outside_a_stage_the_load_is_refused_with_one_line()
    {
        using var host = new TestHost();
        host.Engine.Scenes.LoadSceneNow("01.StageSelectScene");
        host.Step();
        // Read after the scene load and first step, so warnings logged by those don't count
        // against the refusal.
        int warnings = host.Engine.Log.WarningCount;
        Assert.False(WorstCaseLoad.Install(host.Engine));
        Assert.Equal(warnings + 1, host.Engine.Log.WarningCount);
    }
}
