using System.Numerics;
using Coreline.Frame;
using Coreline.Nodes;
using Coreline.Platform.Drawing;
using Coreline.Platform.Physics;
using Xunit;

namespace Coreline.Tests.Nodes;

[Collection(EngineCollection.Name)]
public sealed class NodeBaseTests
{
    private sealed class BareNode : Node
    {
    }

    [Fact]
    public void A_node_with_nothing_but_itself_resets_to_the_free_state()
    {
        using var host = new TestHost(inMemorySettings: true);
        var parent = host.Engine.CreateObject("Nodes");
        var obj = host.Engine.CreateObject("Bare", parent.Transform);
        var node = obj.AddComponent<BareNode>();
        obj.Transform.LocalPosition = new Vector3(2f, -1f, 0.5f);
        node.Interaction();
        node.ShowEffect();
        node.ShowEffect(Vector2.One);
        node.ResetObject();
        Assert.False(obj.ActiveSelf);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
        Assert.False(node.IsInteraction);
        Assert.Equal(0, host.Engine.Log.ErrorCount);
    }

    [Fact]
    public void A_reset_switches_off_a_burst_that_is_still_playing_and_turns_the_renderers_back_on()
    {
        using var stage = new QuietStage("Cyberpunk");
        var node = stage.Spawn<NormalNode>(new Vector2(4f, 1.5f));
        stage.Run(20);
        stage.Place(node.Transform.position());
        Assert.True(stage.RunUntil(() => node.IsInteraction, 10));
        stage.Park();
        Assert.True(node.particle!.IsPlaying);
        node.ShowEffect();

        node.ResetObject();
        Assert.False(node.particle.Object.ActiveSelf);
        Assert.False(node.Object.ActiveSelf);
        Assert.True(node.Object.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.True(node.Object.GetComponent<CircleCollider2D>()!.Enabled);
        Assert.True(node._animator!.Enabled);
    }
}
