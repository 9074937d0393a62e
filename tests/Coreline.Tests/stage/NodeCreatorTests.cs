/*
 * Checks which hazard a spawn request takes from a pool, where it puts it and what line it adds to
 * the replay record. Each test calls Load, which builds a small stage from JSON fragments and
 * steps one frame, then calls CreateNode with a style and a position. Creator and Lines look up
 * the loaded stage on each access, so they are of use only after Load. Style 0 draws on
 * normalNodes and style 1 on arrowNodes, whatever type of node fills those pools.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Coreline.Nodes;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.Stage;

public sealed class NodeCreatorTests : IDisposable
{
    /// <summary>
    /// Three normal nodes suit the full-pool test: two are switched on by hand, one request takes
    /// the third, and the next request finds none.
    /// </summary>
    private const string NormalAndArrow =
        """{ "template": "Templates/Nodes/NormalNode", "count": 3 }, { "template": "Templates/Nodes/ArrowNode", "count": 2 }""";

    // Lasers stand at (4, 2) in the container, which itself sits at z = 1.
    private const string DefenceAndLaser =
        """
        { "template": "Templates/Nodes/DefenceNode", "count": 2 },
        { "template": "Templates/Nodes/LaserNode", "count": 2, "position": [4, 2],
          "components": [ { "type": "LaserNode", "areas": ["@/Areas/A0", "@/Areas/A1"] } ] }
        """;

    /// <summary>
    /// Starts with a comma because it is appended to other root objects. Both areas begin inactive,
    /// so an active A1 shows that the laser given index 1 really fired.
    /// </summary>
    private const string Areas =
        """
        , { "name": "Areas", "children": [
            { "name": "A0", "active": false, "position": [0, 3],
              "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [8, 1] }, { "type": "LaserArea", "area": "@.", "renderer": "@." } ] },
            { "name": "A1", "active": false, "position": [0, -3],
              "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [8, 1] }, { "type": "LaserArea", "area": "@.", "renderer": "@." } ] } ] }
        """;

    private readonly TestHost _host = new(inMemorySettings: true);

    public void Dispose() => _host.Dispose();

    private static NodeCreator Creator => TestStage.Stage.NodeCreator!;

    private List<string> Lines => TestStage.Find<ReplaySaver>(_host, "Stage").replayInformation;

    /// <summary>
    /// The roots are needed only for lasers, whose "areas" entries point at objects under Areas.
    /// </summary>
    private void Load(string nodes, string roots = "")
    {
        TestStage.Load(_host, nodes, roots: roots, defaultHp: 100f);
        _host.Step();
        // Set after the step, so that frame cannot move it. The tests step no further, and the
        // lines they record carry the time 15.25.
        TestStage.Score.TimeScore = 15.25f;
    }

    private static Vector2 Spawn(int point) => new(TestStage.SpawnPoints[point][0], TestStage.SpawnPoints[point][1]);

    /// <summary>
    /// A spawn is scattered around its point, so only the distance can be checked; the 1e-5 allows
    /// for float rounding. The depth must be exactly 0.
    /// </summary>
    private static void AssertPlacedNear(Node node, int point)
    {
        var p = node.Transform.Position;
        Assert.Equal(0f, p.Z);
        float distance = Vector2.Distance(new Vector2(p.X, p.Y), Spawn(point));
        Assert.True(distance <= 1f + 1e-5f, $"{node.Name} at {p}, {distance} from spawn point {point}");
    }

    [Fact]
    public void Whatever_order_hazards_come_back_in_a_request_takes_the_first_free_one_in_pool_order()
    {
        // Two words of free bits, and hazards switched off in every way the game does.
        Load("""{ "template": "Templates/Nodes/NormalNode", "count": 70 }""");
        var pool = Creator.normalNodes;
        // The fixed seed gives the same sequence of actions each time, so the round named in a
        // failure can be reached again.
        var random = new Random(11);
        // A plain search from the start of the pool is the reference that the creator's own answer
        // is compared with.
        Node? FirstInactive() => pool.Find(node => !node.Object.ActiveInHierarchy);
        // Of ten actions six spawn, two reset and two only deactivate. Spawns outnumber releases,
        // so the pool tends to fill up, and then both sides must answer null.
        for (int round = 0; round < 600; round++)
        {
            Assert.Same(FirstInactive(), Creator.GetAvailableNode(pool));
            int action = random.Next(10);
            if (action < 6)
            {
                // Read before the spawn, because afterwards the same search would give the next
                // free node. Null means a full pool, where there is nothing to check.
                var expected = FirstInactive();
                Creator.CreateNode(0, random.Next(4));
                Assert.True(expected is null || expected.Object.ActiveSelf, $"round {round}: the first free hazard was not taken");
            }
            else
            {
                var node = pool[random.Next(pool.Count)];
                if (action < 8)
                {
                    node.ResetObject();
                }
                else
                {
                    node.Object.SetActive(false);
                }
            }
        }
        // The loop compares before each action, so the outcome of the last one is checked here.
        Assert.Same(FirstInactive(), Creator.GetAvailableNode(pool));
    }

    [Fact]
    public void A_request_takes_the_first_free_node_and_a_full_pool_does_nothing()
    {
        Load(NormalAndArrow);
        var pool = Creator.normalNodes;
        Assert.Equal(3, pool.Count);
        Assert.All(pool, node => Assert.IsType<NormalNode>(node));
        // Switched on directly and not through CreateNode, so these two leave no line and the
        // single line checked below belongs to the request.
        pool[0].Object.SetActive(true);
        pool[1].Object.SetActive(true);

        Creator.CreateNode(0, 1);

        Assert.True(pool[2].Object.ActiveSelf);
        AssertPlacedNear(pool[2], 1);
        // The scatter is not known beforehand, so the expected line is built from where the node
        // ended up.
        var placed = pool[2].Transform.Position;
        Assert.Equal(new[] { ReplayText.SpawnLine(0, new Vector2(placed.X, placed.Y), 15.25f) }, Lines);

        // Unchanged positions and a single line together show that the second request neither
        // recorded anything nor moved a node already in use.
        var before = Array.ConvertAll(pool.ToArray(), node => node.Transform.Position);
        Creator.CreateNode(0, 2);
        Assert.Single(Lines);
        Assert.Equal(before, Array.ConvertAll(pool.ToArray(), node => node.Transform.Position));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 3, 3)]
    [InlineData(0, 7, 3)]               // above 3 counts as 3
    [InlineData(0, -1, 0)]              // below 0 counts as 0
    [InlineData(0, int.MaxValue, 3)]
    [InlineData(0, int.MinValue, 0)]
    [InlineData(1, 2, 2)]               // an arrow node is placed the same way
    public void A_spawn_is_within_one_unit_of_its_point_at_z_zero(int style, int position, int point)
    {
        Load(NormalAndArrow);
        var pool = style == 0 ? Creator.normalNodes : Creator.arrowNodes;

        Creator.CreateNode(style, position);

        Assert.True(pool[0].Object.ActiveSelf);
        AssertPlacedNear(pool[0], point);
        // Assert.Single also returns the line, so this proves both that one spawn writes one line
        // and that the line carries its style.
        Assert.StartsWith($"NodeCreate:{style}#", Assert.Single(Lines), StringComparison.Ordinal);
    }

    /// <summary>
    /// Styles are not clamped as positions are: 2 and -1 lie just outside the known 0 and 1, and
    /// neither falls back to a pool.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void An_unknown_node_style_spawns_nothing(int style)
    {
        Load(NormalAndArrow);
        Creator.CreateNode(style, 0);
        Assert.Empty(Lines);
        Assert.DoesNotContain(Creator.normalNodes, node => node.Object.ActiveSelf);
        Assert.DoesNotContain(Creator.arrowNodes, node => node.Object.ActiveSelf);
    }

    [Fact]
    public void Without_normal_and_arrow_nodes_the_pools_hold_defence_and_laser_nodes()
    {
        Load(DefenceAndLaser, Areas);
        Assert.Equal(2, Creator.normalNodes.Count);
        Assert.All(Creator.normalNodes, node => Assert.IsType<DefenceNode>(node));
        Assert.Equal(2, Creator.arrowNodes.Count);
        Assert.All(Creator.arrowNodes, node => Assert.IsType<LaserNode>(node));

        // The style selects the pool and not the node type, so style 0 places a defence node near
        // its spawn point just as it would a normal node.
        Creator.CreateNode(0, 2);
        Assert.True(Creator.normalNodes[0].Object.ActiveSelf);
        AssertPlacedNear(Creator.normalNodes[0], 2);
    }

    [Fact]
    public void A_laser_takes_the_position_as_its_index_and_is_not_moved()
    {
        Load(DefenceAndLaser, Areas);
        var laser = (LaserNode)Creator.arrowNodes[0];
        var standing = laser.Transform.Position;
        // The depth of 1 comes from the container. A laser moved like other nodes would end at
        // depth 0, so this value also gives away an unwanted move.
        Assert.Equal(new Vector3(4f, 2f, 1f), standing);

        Creator.CreateNode(1, 6); // no area 6: the laser does nothing, but the number is kept as written
        Assert.Equal(6, laser.Index);
        Assert.Equal(standing, laser.Transform.Position);
        Assert.False(laser.Object.ActiveSelf);
        Creator.CreateNode(1, -1);
        // A spawn that did nothing is not in the highlight file.
        Assert.Empty(Lines);

        // The two requests without an area left the laser switched off, so it is still the first
        // free one and is taken again.
        Creator.CreateNode(1, 1);
        Assert.Equal(1, laser.Index);
        Assert.True(laser.Object.ActiveSelf);
        Assert.True(TestStage.Find(_host, "Areas/A1").ActiveSelf);
        // The line gives where the laser stood when it was spawned, not a spawn point.
        Assert.Equal(new[] { "NodeCreate:1#(4.0, 2.0)&15.25" }, Lines);
    }
}
