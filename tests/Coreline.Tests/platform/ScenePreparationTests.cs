using System;
using System.Linq;
using Coreline.Platform.Content;
using Coreline.Platform.Objects;
using Coreline.Platform.Scenes;
using Xunit;

namespace Coreline.Tests.Platform;

/// <summary>
/// A scene prepared on a worker is swapped in without the frame reading or parsing a file, builds
/// as an unprepared load does (twice over, for a retry), and never hides a change or a fault.
/// </summary>
public sealed class ScenePreparationTests : IDisposable
{
    private readonly TempContent _content = new();
    private readonly TestHost _host;

    public ScenePreparationTests()
    {
        _host = new TestHost(_content.Root, inMemorySettings: true);
        _content.Write("Templates/Node.json", """
            { "name": "Node", "components": [ { "type": "PreparedProbe", "label": "node", "weights": [1, 2], "effect": "@./Effect" } ],
              "children": [ { "name": "Effect" } ] }
            """);
        _content.Write("Scenes/Stage.json", """
            { "objects": [ { "name": "Stage", "children": [
                { "name": "Nodes", "children": [ { "template": "Templates/Node", "count": 3 } ] },
                { "name": "Pointer", "components": [ { "type": "PreparedProbe", "label": "pointer", "other": "@../Nodes/Node (2)" } ] } ] } ] }
            """);
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    private SceneManager Scenes => _host.Engine.Scenes;

    public sealed class PreparedProbe : Behaviour
    {
        public string label = "";
        public float[] weights = Array.Empty<float>();
        public PreparedProbe? other;
        public Transform? effect;
    }

    private int Reads => _host.Engine.Resources.TextReads;

    /// <summary>Prepares a scene and waits for the worker (the test's own wait, never the frame's).</summary>
    private void Prepare(string name)
    {
        Scenes.Prepare(name);
        Scenes.WaitForPreparations();
    }

    /// <summary>The loaded stage as text: every object path with its probe's label and what its references point at.</summary>
    private string Shape()
    {
        var stage = _host.Engine.Find("Stage")!;
        return string.Join("; ", stage.Transform.ChildList.SelectMany(Walk));

        static System.Collections.Generic.IEnumerable<string> Walk(Transform t)
        {
            var probe = t.Object.GetComponent<PreparedProbe>();
            yield return t.Path + (probe is null ? "" : $" {probe.label} {probe.other?.Transform.Path} {probe.effect?.Path} {string.Join(",", probe.weights)}");
            foreach (var child in t.ChildList.SelectMany(Walk))
            {
                yield return child;
            }
        }
    }

    [Fact]
    public void A_prepared_scene_swaps_in_without_reading_a_file_and_builds_as_an_unprepared_load_each_time()
    {
        Scenes.LoadSceneNow("Stage");
        string unprepared = Shape();

        for (int load = 0; load < 2; load++)
        {
            Prepare("Stage");
            Assert.True(Scenes.IsPrepared("Scenes/Stage.json"));
            int before = Reads;
            Scenes.LoadScene("Stage");
            _host.Step(); // the swap happens at the end of this frame

            Assert.Equal(before, Reads);
            Assert.Equal(unprepared, Shape());
            Assert.Equal("Stage", Scenes.ActiveSceneName);
            Assert.False(Scenes.IsPrepared("Scenes/Stage.json")); // a plan is built once; the next load plans anew
        }
        var probes = _host.Engine.Find("Stage/Nodes")!.Transform.ChildList.Select(t => t.Object.GetComponent<PreparedProbe>()!).ToList();
        Assert.Equal(3, probes.Select(p => p.weights).Distinct().Count());
    }

    [Fact]
    public void A_reference_checked_on_the_worker_finds_the_persistent_object_that_the_scene_names_as_its_own()
    {
        // The scene brings its own "Keeper", but one alive across loads comes first for "@/Keeper".
        _content.Write("Scenes/Kept.json", """
            { "objects": [ { "name": "Keeper", "components": [ { "type": "PreparedProbe", "label": "own" } ] },
                           { "name": "Stage", "components": [ { "type": "PreparedProbe", "label": "stage", "other": "@/Keeper:PreparedProbe", "effect": "@/Keeper" } ] } ] }
            """);
        Prepare("Kept");
        var keeper = _host.Engine.CreateObject("Keeper");
        keeper.AddComponent<PreparedProbe>().label = "live";
        _host.Engine.MarkPersistent(keeper);

        Scenes.LoadScene("Kept");
        _host.Step();

        var stage = _host.Engine.Find("Stage")!.GetComponent<PreparedProbe>()!;
        Assert.Same(keeper, stage.other!.Object);
        Assert.Same(keeper.Transform, stage.effect);

        // Without a persistent one, the same prepared scene points at its own.
        _host.Engine.Destroy(keeper);
        _host.Step();
        Prepare("Kept");
        Scenes.LoadScene("Kept");
        _host.Step();
        var own = _host.Engine.Find("Stage")!.GetComponent<PreparedProbe>()!;
        Assert.Equal("own", own.other!.label);
        Assert.False(own.other.Object.PersistentFlag);
    }

    [Theory]
    [InlineData("Scenes/Stage.json")]
    [InlineData("Templates/Node.json")]
    public void A_file_changed_after_preparation_is_read_again_by_the_load(string file)
    {
        Prepare("Stage");
        string text = System.IO.File.ReadAllText(System.IO.Path.Combine(_content.Root, file));
        _content.Write(file, text.Replace("\"pointer\"", "\"edited pointer\"", StringComparison.Ordinal).Replace("\"node\"", "\"edited node\"", StringComparison.Ordinal));
        System.IO.File.SetLastWriteTimeUtc(System.IO.Path.Combine(_content.Root, file), DateTime.UtcNow.AddMinutes(1));

        Scenes.LoadSceneNow("Stage");

        Assert.Contains("edited", Shape(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("\"Templates/Node\"", "\"Templates/Nod\"")] // fails while planning, on the worker
    [InlineData("\"@../Nodes/Node (2)\"", "\"@../Nodes/Node (9)\"")] // fails while checking, on the worker too
    public void A_broken_prepared_scene_reports_the_same_fault_as_an_unprepared_load(string from, string to)
    {
        string file = System.IO.Path.Combine(_content.Root, "Scenes/Stage.json");
        _content.Write("Scenes/Stage.json", System.IO.File.ReadAllText(file).Replace(from, to, StringComparison.Ordinal));
        var unprepared = Assert.Throws<ContentException>(() => Scenes.LoadSceneNow("Stage"));

        Prepare("Stage");
        var prepared = Assert.Throws<ContentException>(() => Scenes.LoadSceneNow("Stage"));

        Assert.Equal(unprepared.Located, prepared.Located);
        Assert.Contains(to.Trim('"')[..5], prepared.Located, StringComparison.Ordinal);
        Assert.Null(_host.Engine.Find("Stage"));
    }
}
