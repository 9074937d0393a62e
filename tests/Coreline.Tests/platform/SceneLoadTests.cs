/*
 * Exercises the scene manager: tests write scene and template files into a temporary folder, load
 * them through a test host, and look at the resulting objects and at the order of events.
 * LoaderProbe components and a SceneLoaded handler append to the shared Calls list, which is how
 * creation, destruction and the end of a load are put in sequence. LoadSceneNow and LoadFromJson
 * act inside the call and throw on a fault, whereas LoadScene only queues a request that the next
 * host step carries out, logging a fault instead. The failing cases also check that the scene
 * already running is left alone.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Coreline.Platform.Content;
using Coreline.Platform.Objects;
using Coreline.Platform.Scenes;
using Xunit;

namespace Coreline.Tests.Platform;

public sealed class SceneLoadTests : IDisposable
{
    /// <summary>
    /// Static because the loader creates the probes itself and cannot hand them a list. The
    /// framework runs the tests of one class one after another, so sharing it works as long as a
    /// test starts by clearing it.
    /// </summary>
    private static readonly List<string> Calls = new();
    private readonly TempContent _content = new();
    private readonly TestHost _host;

    public SceneLoadTests()
    {
        // Drops what the previous test recorded, including the destroyed entries its host may have
        // added while being disposed.
        Calls.Clear();
        _host = new TestHost(_content.Root, inMemorySettings: true);
        Scenes.SceneLoaded += name => Calls.Add("loaded " + name);
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    private SceneManager Scenes => _host.Engine.Scenes;

    /// <summary>Records its lifecycle and what it saw of its forward reference when it was created.</summary>
    public sealed class LoaderProbe : Behaviour
    {
        public string label = "";
        public float speed;
        public float[] weights = Array.Empty<float>();
        /// <summary>
        /// Filled from an "@" reference to another object; together with otherLabelAtCreate it
        /// shows whether that object was already filled in when OnCreate ran.
        /// </summary>
        public LoaderProbe? other;
        public Transform? effect;
        public string? otherLabelAtCreate;

        protected override void OnCreate()
        {
            // Stays null when there is no reference. A label here proves two things at once: the
            // reference was resolved and the target's own fields were set before this step ran.
            otherLabelAtCreate = other?.label;
            Calls.Add(label + ".create");
        }

        protected override void OnDestroyed() => Calls.Add(label + ".destroyed");
    }

    public sealed class LoaderTag : Behaviour
    {
        public string note = "";

        /// <summary>
        /// A property, so a description may not set it; one of the fault rows tries to and must be
        /// told why it failed.
        /// </summary>
        public int Counted { get; set; }
    }

    /// <summary>Two components that share a short name: naming one needs its full name.</summary>
    public static class Left
    {
        public sealed class Twin : Behaviour
        {
        }
    }

    public static class Right
    {
        public sealed class Twin : Behaviour
        {
        }
    }

    /// <summary>
    /// The path is relative to Scenes and has no extension; objects is the inside of a JSON array,
    /// so several objects need commas between them.
    /// </summary>
    private void Scene(string path, string objects) =>
        _content.Write("Scenes/" + path + ".json", "{ \"objects\": [" + objects + "] }");

    /// <summary>
    /// In this raw string double braces insert a value and single braces are plain JSON. The extra
    /// text lands straight after the label, so it must begin with its own comma, as in ",
    /// \"other\": \"@/A\"".
    /// </summary>
    private static string Probe(string name, string label, string extra = "", string children = "") =>
        $$"""{ "name": "{{name}}", "components": [ { "type": "LoaderProbe", "label": "{{label}}" {{extra}} } ], "children": [ {{children}} ] }""";

    /// <summary>
    /// Leaves out roots that are already marked destroyed, so only the living ones are compared.
    /// </summary>
    private List<string> RootNames() => _host.Engine.Roots.Where(r => !r.IsDestroyed).Select(r => r.Name).ToList();

    [Theory]
    [InlineData("Cyberpunk")]
    [InlineData("00.Scenes/Cyberpunk")]
    [InlineData("Cyberpunk.json")]
    public void A_stage_scene_loads_by_bare_name_or_by_its_folder(string name)
    {
        Scene("00.Scenes/Cyberpunk", Probe("Stage", "stage"));

        Scenes.LoadSceneNow(name);

        // The active name is the last part of the path without its extension, however the scene
        // was asked for.
        Assert.Equal("Cyberpunk", Scenes.ActiveSceneName);
        Assert.Equal(new[] { "Stage" }, RootNames());
        // SceneLoaded is raised after the new objects have run their creation step.
        Assert.Equal(new[] { "stage.create", "loaded Cyberpunk" }, Calls);
    }

    [Fact]
    public void A_scene_at_the_top_of_Scenes_comes_before_a_stage_scene_of_the_same_name()
    {
        // The dot in this name is part of the name and must not be taken for the start of an
        // extension.
        Scene("01.StageSelectScene", Probe("Menu", "menu"));
        Scene("Twice", Probe("Top", "top"));
        Scene("00.Scenes/Twice", Probe("Stage", "stage"));

        Scenes.LoadSceneNow("01.StageSelectScene");
        Assert.Equal(("01.StageSelectScene", "Menu"), (Scenes.ActiveSceneName, RootNames().Single()));

        Scenes.LoadSceneNow("Twice");
        Assert.Equal("Top", RootNames().Single());
        // The stage scene hidden by the top-level one can still be reached by naming its folder.
        Scenes.LoadSceneNow("00.Scenes/Twice");
        Assert.Equal("Stage", RootNames().Single());
    }

    [Theory]
    [InlineData("../Maps/Evil")]
    [InlineData("00.Scenes/../../Maps/Evil")]
    [InlineData("/etc/passwd")]
    [InlineData("00.Scenes\\Cyberpunk")]
    [InlineData("C:/Scenes/Cyberpunk")]
    [InlineData("")]
    [InlineData("Nowhere")]
    public void A_name_outside_the_scenes_folder_is_refused_and_the_scene_stays(string name)
    {
        // The file really exists at the place the climbing names lead to, so those rows fail
        // because of where it lies and not because it is missing.
        _content.Write("Maps/Evil.json", "{ \"objects\": [ { \"name\": \"Evil\" } ] }");
        Scene("Home", Probe("Home", "home"));
        Scenes.LoadSceneNow("Home");
        Calls.Clear();

        // LoadSceneNow throws to its caller. The error is kept because the queued load further
        // down must log the same fault.
        var error = Assert.Throws<ContentException>(() => Scenes.LoadSceneNow(name));
        Assert.StartsWith("Scenes/", error.Message, StringComparison.Ordinal);

        // A queued load has no caller left to throw to when it runs, so the step must survive the
        // fault and put it in the log once.
        Scenes.LoadScene(name);
        _host.Step();
        // The log names the fault as the checker does, from where it is written, with its line.
        Assert.Equal(error.Located, Assert.Single(_host.Engine.Log.Entries, e => e.Level == LogLevel.Error).Message);
        Assert.Equal(new[] { "Home" }, RootNames());
        Assert.Equal("Home", Scenes.ActiveSceneName);
        // No destroyed entry means that the old scene was not torn down before the name was
        // refused.
        Assert.Empty(Calls);
    }

    [Fact]
    public void A_queued_load_runs_at_the_end_of_the_frame_and_keeps_persistent_objects()
    {
        Scene("First", Probe("Keeper", "keeper") + "," + Probe("Stage", "stage", children: Probe("Child", "child")));
        Scene("Second", Probe("Other", "other"));
        Scene("Third", Probe("Third", "third"));
        Scenes.LoadSceneNow("First");
        var keeper = _host.Engine.Find("Keeper")!;
        // Marking only Keeper leaves Stage and its child to be destroyed by the next load.
        _host.Engine.MarkPersistent(keeper);
        _host.Step();
        Calls.Clear();

        Scenes.LoadScene("Third");
        Scenes.LoadScene("Second"); // the last request of the frame wins
        // Neither request has done anything yet: a scene change in the middle of a frame would
        // pull objects away from code that is still running.
        Assert.Equal("First", Scenes.ActiveSceneName);
        Assert.Empty(Calls);
        _host.Step();

        // The old scene is taken down, parent before child, before the new one is created. Keeper
        // has no entry because it survives, and Third has none because its request was replaced.
        Assert.Equal(new[] { "stage.destroyed", "child.destroyed", "other.create", "loaded Second" }, Calls);
        Assert.Equal("Second", Scenes.ActiveSceneName);
        Assert.Equal(new[] { "Keeper", "Other" }, RootNames());
        Assert.False(keeper.IsDestroyed);
    }

    [Fact]
    public void Creation_steps_run_in_description_order_after_every_field_is_filled()
    {
        // "@/Second" starts at the roots of the scene, and ":LoaderProbe" names the component;
        // without it the type of the field decides. First and Inner point forward to an object
        // described after them, so links can be made only once the objects exist.
        Scene("Order", string.Join(",",
            Probe("First", "first", ", \"other\": \"@/Second:LoaderProbe\"", Probe("Inner", "inner", ", \"other\": \"@/Second\"")),
            """{ "name": "Sleeper", "active": false, "components": [ { "type": "LoaderProbe", "label": "sleeper" } ] }""",
            Probe("Second", "second", ", \"other\": \"@/First\"")));

        Scenes.LoadSceneNow("Order");

        // A parent is created before its child, and siblings follow the order of the text. Sleeper
        // is inactive, so its creation step has not run.
        Assert.Equal(new[] { "first.create", "inner.create", "second.create", "loaded Order" }, Calls);
        var probes = _host.Engine.FindAll<LoaderProbe>(includeInactive: true);
        // The probes come in description order: First, Inner, Sleeper, Second. Sleeper's entry is
        // null because it has no reference and its OnCreate has not run.
        Assert.Equal(new[] { "second", "second", null, "first" }, probes.Select(p => p.otherLabelAtCreate));

        // Activation runs the creation step that was held back, inside the call.
        _host.Engine.Find("Sleeper")!.SetActive(true);
        Assert.Equal("sleeper.create", Calls[^1]);
    }

    [Fact]
    public void Template_instances_take_numbered_names_and_their_own_values()
    {
        // "@./Effect" is looked up from the object that holds the component, so a copy finds its
        // own child rather than that of the first copy.
        _content.Write("Templates/Node.json", """
            { "name": "Normal",
              "components": [ { "type": "LoaderProbe", "label": "node", "weights": [1, 2], "effect": "@./Effect" } ],
              "children": [ { "name": "Effect" } ] }
            """);
        // "@../Nodes/Normal (2)" climbs from Pointer to Stage and down again. It uses the name
        // given to the third copy, so numbering must be done before references are resolved.
        Scene("Pool", """
            { "name": "Stage", "children": [
                { "name": "Nodes", "children": [ { "template": "Templates/Node", "count": 3 } ] },
                { "name": "Pointer", "components": [ { "type": "LoaderProbe", "label": "pointer", "other": "@../Nodes/Normal (2)" } ] } ] }
            """);

        Scenes.LoadSceneNow("Pool");

        var nodes = _host.Engine.Find("Stage/Nodes")!.Transform;
        Assert.Equal(new[] { "Normal", "Normal (1)", "Normal (2)" }, Enumerable.Range(0, nodes.ChildCount).Select(i => nodes.GetChild(i).Name));
        var probes = Enumerable.Range(0, 3).Select(i => nodes.GetChild(i).Object.GetComponent<LoaderProbe>()!).ToList();
        // Arrays compare by reference in Distinct, so a count of 3 means three separate arrays
        // although their contents are equal. A shared array would let a change in one node show up
        // in the others.
        Assert.Equal(3, probes.Select(p => p.weights).Distinct().Count()); // no instance shares another's array
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(nodes.GetChild(i).Find("Effect"), probes[i].effect);
        }
        Assert.Same(probes[2], _host.Engine.Find("Stage/Pointer")!.GetComponent<LoaderProbe>()!.other);
    }

    [Fact]
    public void Keys_and_components_beside_a_template_override_its_root()
    {
        _content.Write("Templates/Node.json", """
            { "name": "Normal", "tag": "Node", "position": [1, 1],
              "components": [ { "type": "LoaderProbe", "label": "node", "speed": 1, "weights": [1] } ] }
            """);
        // LoaderProbe is in the template already and LoaderTag is not, so the first entry changes
        // a component and the second adds one. The child is added below the instance's root.
        Scene("Overrides", """
            { "template": "Templates/Node.json", "name": "Fast", "count": 2, "position": [4, 5, 6], "rotation": 90,
              "scale": [2, 3], "active": false, "layer": "SettingUI",
              "components": [ { "type": "LoaderProbe", "speed": 5 }, { "type": "LoaderTag", "note": "added" } ],
              "children": [ { "name": "Extra" } ] }
            """);

        Scenes.LoadSceneNow("Overrides");

        // Looks at the second copy, to show that the overrides are not limited to the first.
        var fast = _host.Engine.Find("Fast (1)")!;
        Assert.Equal(new[] { "Fast", "Fast (1)" }, RootNames());
        // The tag is not mentioned beside the template, so the template's own value stays; the
        // layer and the active flag come from the instance.
        Assert.Equal(("Node", "SettingUI", false), (fast.Tag, fast.Layer, fast.ActiveSelf));
        // A scale of two numbers gets z = 1, not 0, which would flatten the object.
        Assert.Equal((new Vector3(4, 5, 6), 90f, new Vector3(2, 3, 1)), (fast.Transform.LocalPosition, fast.Transform.LocalRotation, fast.Transform.LocalScale));
        var probe = fast.GetComponent<LoaderProbe>()!;
        // Components are merged field by field: speed is replaced by 5, while label keeps the
        // template's value because the instance leaves it out.
        Assert.Equal(("node", 5f), (probe.label, probe.speed));
        Assert.Equal(new[] { 1f }, probe.weights);
        Assert.Equal("added", fast.GetComponent<LoaderTag>()!.note);
        Assert.NotNull(fast.Transform.Find("Extra"));
        // The entry of the same type was merged into the template's component instead of becoming
        // a second one.
        Assert.Single(fast.Components.OfType<LoaderProbe>());
    }

    [Fact]
    public void Instantiate_builds_a_template_under_a_live_parent_with_references_into_the_scene()
    {
        Scene("Live", Probe("Stage", "stage", children: """{ "name": "Anchor" }"""));
        // "@/Stage" reaches an object that is already live, and "@../Anchor" goes through the
        // parent passed to Instantiate, so the new object must be under that parent before its
        // references are resolved.
        _content.Write("Templates/Bullet.json", """
            { "name": "Bullet", "components": [ { "type": "LoaderProbe", "label": "bullet", "other": "@/Stage", "effect": "@../Anchor" } ] }
            """);
        Scenes.LoadSceneNow("Live");
        var stage = _host.Engine.Find("Stage")!;

        var bullet = Scenes.Instantiate("Templates/Bullet", stage.Transform);

        Assert.Equal("Stage/Bullet", bullet.Transform.Path);
        var probe = bullet.GetComponent<LoaderProbe>()!;
        Assert.Equal("stage", probe.otherLabelAtCreate); // creation ran inside the call
        Assert.Same(stage.Transform.Find("Anchor"), probe.effect);

        // Templates are parsed once: a later edit of the file is not seen by this engine.
        _content.Write("Templates/Bullet.json", "{ \"name\": \"Changed\" }");
        Assert.Equal("Bullet", Scenes.Instantiate("Templates/Bullet", stage.Transform).Name);
    }

    [Fact]
    public void A_description_given_as_text_replaces_the_scene_or_adds_to_it()
    {
        Scenes.LoadFromJson("{ \"objects\": [" + Probe("A", "a") + "] }", "Scenes/Text.json");
        // The reference "@/A" crosses from the added text into the objects of the first one.
        Scenes.LoadFromJson("{ \"objects\": [" + Probe("B", "b", ", \"other\": \"@/A\"") + "] }", "Scenes/More.json", additive: true);

        Assert.Equal(new[] { "A", "B" }, RootNames());
        // The name is taken from the source path of the first text. An additive load leaves it
        // alone and, as the calls below show, raises no loaded event.
        Assert.Equal("Text", Scenes.ActiveSceneName);
        Assert.Equal("a", _host.Engine.FindFirst<LoaderProbe>()!.label);
        Assert.Equal(new[] { "a.create", "loaded Text", "b.create" }, Calls);
    }

    [Fact]
    public void A_short_name_shared_by_two_components_needs_the_full_name()
    {
        var error = Assert.Throws<ContentException>(() => Scenes.LoadFromJson(
            """{ "objects": [ { "name": "X", "components": [ { "type": "Twin" } ] } ] }""", "Scenes/T.json"));
        Assert.Contains("ambiguous", error.Message, StringComparison.Ordinal);
        Assert.Contains("SceneLoadTests+Left+Twin", error.Message, StringComparison.Ordinal);
        Assert.Contains("SceneLoadTests+Right+Twin", error.Message, StringComparison.Ordinal);

        // A nested type may be written with "+", as the runtime does, or with "." as in C# source;
        // both forms have to find their class.
        Scenes.LoadFromJson("""
            { "objects": [ { "name": "X", "components": [
                { "type": "Coreline.Tests.Platform.SceneLoadTests+Left+Twin" },
                { "type": "Coreline.Tests.Platform.SceneLoadTests.Right.Twin" } ] } ] }
            """, "Scenes/T.json");
        var x = _host.Engine.Find("X")!;
        Assert.NotNull(x.GetComponent<Left.Twin>());
        Assert.NotNull(x.GetComponent<Right.Twin>());
    }

    /// <summary>
    /// A row holds the faulty object, the object path expected in the message and a part of the
    /// reason. An object whose template cannot be opened has no name yet, so the path shows the
    /// template in brackets, as in "Stage/Loop/[Templates/Loop]". The rows with real types that are
    /// not components check that a description cannot create just any class by its name.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { """{ "name": "Stage", "components": [ { "type": "Nope" } ] }""", "Stage", "unknown component type 'Nope'" },
        { """{ "name": "Stage", "components": [ { "type": "System.IO.File" } ] }""", "Stage", "unknown component type 'System.IO.File'" },
        { """{ "name": "Stage", "components": [ { "type": "Coreline.Platform.Content.ResourceStore" } ] }""", "Stage", "unknown component type" },
        { """{ "name": "Stage", "components": [ { "type": "SceneObject" } ] }""", "Stage", "unknown component type" },
        { """{ "name": "Stage", "components": [ { "type": "Behaviour" } ] }""", "Stage", "Behaviour is abstract" },
        { """{ "name": "Stage", "components": [ { "type": "Transform" } ] }""", "Stage", "has a Transform already" },
        { """{ "name": "Stage", "components": [ { "speed": 1 } ] }""", "Stage", "needs a \"type\"" },
        { """{ "name": "Stage", "positon": [0, 0] }""", "Stage", "unknown key 'positon'" },
        { """{ "name": "Stage", "scale": "big" }""", "Stage", "\"scale\" must be [x, y] or [x, y, z]" },
        { """{ "name": "Stage", "count": 2 }""", "Stage", "\"count\" belongs beside a \"template\"" },
        { """{ "name": "Stage", "children": [ { "name": "Deep", "components": [ { "type": "LoaderProbe", "sped": 1 } ] } ] }""", "Stage/Deep", "LoaderProbe has no field 'sped'" },
        { """{ "name": "Stage", "components": [ { "type": "LoaderTag", "Counted": 1 } ] }""", "Stage", "it is a property" },
        { """{ "name": "Stage", "components": [ { "type": "LoaderProbe", "speed": "fast" } ] }""", "Stage", "LoaderProbe.speed: " },
        { """{ "name": "Stage", "components": [ { "type": "LoaderProbe", "other": "@../Areas/A9" } ] }""", "Stage", "LoaderProbe.other: no object at '@../Areas/A9'" },
        { """{ "name": "Stage", "components": [ { "type": "LoaderProbe", "other": "@.:LoaderTag" } ] }""", "Stage", "no LoaderTag on 'Stage'" },
        { """{ "name": "Stage", "components": [ { "type": "LoaderProbe", "other": "@.:System.IO.File" } ] }""", "Stage", "unknown component type 'System.IO.File'" },
        { """{ "name": "Stage", "components": [ { "type": "LoaderProbe", "other": "Stage" } ] }""", "Stage", "expects a reference" },
        { """{ "template": "Templates/Missing" }""", "[Templates/Missing]", "Templates/Missing.json: no such file" },
        { """{ "name": "Stage", "children": [ { "template": "Templates/Faulty", "count": 2 } ] }""", "Stage/Faulty", "LoaderProbe.other: no object at '@./Nothing' (written in Templates/Faulty.json)" },
        { """{ "name": "Stage", "children": [ { "template": "Templates/Loop" } ] }""", "Stage/Loop/[Templates/Loop]", "contains itself" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_description_names_file_and_object_and_leaves_the_scene_running(string badObject, string objectPath, string hint)
    {
        _content.Write("Templates/Faulty.json", """{ "name": "Faulty", "components": [ { "type": "LoaderProbe", "other": "@./Nothing" } ] }""")
            .Write("Templates/Loop.json", """{ "name": "Loop", "children": [ { "template": "Templates/Loop" } ] }""");
        Scene("Good", Probe("Home", "home"));
        // Before is sound and stands ahead of the bad object. If objects were built while the text
        // was still being checked, its create entry would turn up in Calls.
        Scene("00.Scenes/Bad", Probe("Before", "before") + "," + badObject);
        Scenes.LoadSceneNow("Good");
        Calls.Clear();

        var error = Assert.Throws<ContentException>(() => Scenes.LoadSceneNow("Bad"));

        // The scene was asked for as "Bad", but the message gives the path of the file that was
        // found, folder included.
        Assert.StartsWith($"Scenes/00.Scenes/Bad.json: {objectPath}: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(hint, error.Message, StringComparison.Ordinal);
        Scenes.LoadScene("Bad");
        _host.Step();
        // The log names the fault as the checker does, from where it is written, with its line.
        Assert.Equal(error.Located, Assert.Single(_host.Engine.Log.Entries, e => e.Level == LogLevel.Error).Message);
        Assert.Equal(new[] { "Home" }, RootNames());
        Assert.Equal("Good", Scenes.ActiveSceneName);
        // Both attempts together leave no entry: Home was not destroyed and Before was not
        // created, so the check is complete before the running scene is touched.
        Assert.Empty(Calls);
    }

    [Theory]
    [InlineData(false)] // each template an object whose child is the next template
    [InlineData(true)]  // each template only the next one, renamed
    public void A_chain_of_templates_thousands_deep_is_a_fault_not_a_stack_overflow(bool bare)
    {
        // Far deeper than the builder's limit, which this number has to stay above for the test to
        // mean anything.
        const int Chain = 8000;
        for (int i = 0; i < Chain; i++)
        {
            // The last template has no successor, so it holds a plain object named End and the
            // chain is finite; the fault is its depth and not a loop.
            string next = i + 1 < Chain ? $"{{ \"template\": \"Templates/T{i + 1}\" }}" : "{ \"name\": \"End\" }";
            // In the bare form a template is only a renamed reference to the next, so no object is
            // nested until the end. The depth of templates must therefore be counted as well as
            // the depth of children. The last file takes the second form in both cases.
            _content.Write($"Templates/T{i}.json", bare && i + 1 < Chain
                ? $"{{ \"template\": \"Templates/T{i + 1}\", \"name\": \"N{i}\" }}"
                : $"{{ \"name\": \"N{i}\", \"children\": [ {next} ] }}");
        }
        Scene("00.Scenes/Deep", """{ "template": "Templates/T0" }""");

        var error = Assert.Throws<ContentException>(() => Scenes.LoadSceneNow("Deep"));

        Assert.StartsWith("Scenes/00.Scenes/Deep.json: ", error.Message, StringComparison.Ordinal);
        // The limit is read from the builder, so the expected text follows it when it changes.
        Assert.Contains($"nest more than {SceneBuilder.MaxDepth} levels deep", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{ \"objects\": [\n  { \"name\": \"A\" }\n  { \"name\": \"B\" }\n] }", "Scenes/Bad.json:3: ")]
    [InlineData("{ \"objects\": [], \"extra\": 1 }", "Scenes/Bad.json: unknown key 'extra'")]
    [InlineData("{ \"items\": [] }", "Scenes/Bad.json: unknown key 'items'")]
    [InlineData("[]", "Scenes/Bad.json:1: ")]
    public void A_scene_file_that_is_not_a_description_names_the_file(string text, string start)
    {
        _content.Write("Scenes/Bad.json", text);
        var error = Assert.Throws<ContentException>(() => Scenes.LoadSceneNow("Bad"));
        Assert.StartsWith(start, error.Message, StringComparison.Ordinal);
    }
}
