/*
 * Checks how values written in scene JSON reach the fields of behaviours: plain values, resources,
 * references to other objects, and event listeners. The tests pass object JSON to Load, which
 * wraps it as a scene for the engine of a TestHost; they then find the built components and
 * compare their fields, or catch the ContentException and compare its message. The JSON names the
 * nested behaviours and their fields by exact spelling, so renaming one means editing those
 * strings and the expected messages too. xUnit makes a new instance of the class for each test
 * case, so content folder and engine are not shared between cases.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Numerics;
using Coreline.Frame;
using Coreline.Platform.Content;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Platform.Scenes;
using Xunit;

namespace Coreline.Tests.Platform;

public sealed class SceneValueTests : IDisposable
{
    private readonly TempContent _content = new();
    private readonly TestHost _host;

    /// <summary>
    /// Field initialisers run before the constructor body, so _content.Root is there when the host
    /// is given it.
    /// </summary>
    public SceneValueTests() => _host = new TestHost(_content.Root, inMemorySettings: true);

    /// <summary>
    /// The order is the reverse of construction: the engine goes before the content folder that it
    /// was given as its root.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// The order matters: the JSON sets "numbered" to 1 and expects Angry, so Angry has to keep the
    /// value 1.
    /// </summary>
    public enum Mood
    {
        Calm,
        Angry,
    }

    /// <summary>
    /// Filled in two ways: from a resource path ("Rules/Hard") or from an object written inline in
    /// the scene. A misspelt key such as "sped" is refused rather than ignored.
    /// </summary>
    public sealed class ValueRule
    {
        public float speed;
    }

    /// <summary>A plain nested class holding a reference: filled in place, field by field.</summary>
    public sealed class Aim
    {
        public Transform? at;
        public float weight = 1f;
    }

    /// <summary>
    /// A struct, unlike Aim: values set on a copy are lost unless the copy is stored back in its
    /// owner, and reading holder.spot after a load shows that it was.
    /// </summary>
    public struct Spot
    {
        public Vector2 where;
        public SceneObject? marker;
    }

    public sealed class ValueHolder : Behaviour
    {
        public int count;
        public float speed;
        public bool flag;
        public string text = "";
        public Mood mood;
        /// <summary>
        /// Same type as mood, but given as a number in the JSON instead of a name.
        /// </summary>
        public Mood numbered;
        public Color tint;
        public Color tintArray;
        public Vector2 offset;
        public Vector3 place;
        public Sprite? sprite;
        public AudioClip? clip;
        public TextAsset? pattern;
        public ValueRule? rules;
        /// <summary>
        /// Same type as rules; the form of the JSON value, string or object, decides between
        /// loading a resource and building one in place.
        /// </summary>
        public ValueRule? inlineRules;
        public List<int> numbers = new();
        public string[] words = Array.Empty<string>();

        /// <summary>
        /// The attribute lets a private field be set from the JSON. The start value of -1 lets the
        /// test tell a written 42 from a field left alone.
        /// </summary>
        [Authored]
        private int hidden = -1;

        /// <summary>
        /// Private and without the attribute, so naming it in the JSON is answered with "has no
        /// field", as if it did not exist.
        /// </summary>
        private int notAuthored = -1;

        public SceneObject? self;
        public Transform? parentTransform;
        public Transform? cousin;
        public ValueHolder? peer;
        /// <summary>
        /// Typed as an interface, so a reference has to find a component on the target that
        /// implements it; here that is the SpriteRenderer on Stage.
        /// </summary>
        public IColored? colored;
        public Transform[] spawns = Array.Empty<Transform>();
        public List<ValueHolder> peers = new();
        public Aim aim = new();
        public Aim[] aims = Array.Empty<Aim>();
        public Spot spot;
        public SceneObject? keeper;

        /// <summary>
        /// Lets the test read the private field, and doubles as the case where the JSON names a
        /// property, which is refused with a message saying so.
        /// </summary>
        public int Hidden => hidden;

        public int NotAuthored => notAuthored;
    }

    public sealed class EventSource : Behaviour
    {
        public UniEvent onPress = new();
        public UniEvent<float> onValue = new();
        /// <summary>
        /// Already initialised, so a load can add listeners without having to assign the readonly
        /// field.
        /// </summary>
        public readonly UniEvent<string> onText = new();
        public SceneEvent? lazy;
    }

    /// <summary>
    /// The bindable methods append their name and argument to got, so one list comparison checks
    /// which listeners ran, with what value and in what order.
    /// </summary>
    public sealed class EventSink : Behaviour
    {
        public readonly List<string> got = new();

        public void Retry() => got.Add("Retry");

        /// <summary>
        /// The invariant culture keeps 0.5 printed as "0.5" on a machine whose decimal separator is
        /// a comma.
        /// </summary>
        public void SetVolume(float volume) => got.Add("SetVolume " + volume.ToString(CultureInfo.InvariantCulture));

        public void Say(string words) => got.Add("Say " + words);

        public void Value(float value) => got.Add("Value " + value.ToString(CultureInfo.InvariantCulture));

        public void Hold(SceneObject obj) => got.Add("Hold " + obj.Name);

        /// <summary>
        /// Public but not bindable, because it returns a value; Twice is not either, because it
        /// takes two parameters. ListenerFaults expects a message for both.
        /// </summary>
        public int Broken() => got.Count;

        public void Twice(int a, int b) => got.Add($"Twice {a} {b}");
    }

    /// <summary>
    /// The argument is the inside of the "objects" array, so it may hold several objects separated
    /// by commas. The second argument is the name that error messages start with; no test here
    /// writes a file of that name.
    /// </summary>
    private void Load(string objects) =>
        _host.Engine.Scenes.LoadFromJson("{ \"objects\": [" + objects + "] }", "Scenes/Test.json");

    [Fact]
    public void Field_values_take_numbers_text_enums_colours_vectors_resources_and_records()
    {
        // The files have to exist before Load, because the fields below name them by path and a
        // missing one fails the load.
        _content.Write("Sprites/Core.png", MediaFiles.Png(50, 50))
            .Write("Audio/hit.wav", MediaFiles.Wav(8000, 1, 8, 800))
            .Write("Maps/Flame.main.txt", "pattern")
            .Write("Rules/Hard.json", """{ "speed": 3 }""");

        Load("""
            { "name": "Holder", "components": [ { "type": "ValueHolder",
                "count": 3, "speed": 1.5, "flag": true, "text": "hi", "mood": "Angry", "numbered": 1,
                "tint": "#00FF00", "tintArray": [1, 0, 0, 0.5], "offset": [1, 2], "place": [1, 2, 3],
                "sprite": "Sprites/Core.png", "clip": "Audio/hit.wav", "pattern": "Maps/Flame.main.txt",
                "rules": "Rules/Hard", "inlineRules": { "speed": 7 },
                "numbers": [4, 5], "words": ["a", "b"], "hidden": 42 } ] }
            """);

        var holder = _host.Engine.FindFirst<ValueHolder>()!;
        Assert.Equal((3, 1.5f, true, "hi", Mood.Angry, Mood.Angry), (holder.count, holder.speed, holder.flag, holder.text, holder.mood, holder.numbered));
        // "#00FF00" has no alpha part and comes out with alpha 1, while the fourth number of the
        // array form sets alpha to 0.5.
        Assert.Equal((new Color(0, 1, 0, 1), new Color(1, 0, 0, 0.5f)), (holder.tint, holder.tintArray));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3)), (holder.offset, holder.place));
        var store = _host.Engine.Resources;
        // Assert.Same asks for the identical instance: the store returns one object per path, and
        // the field has to hold that shared one, not a second load of the file.
        Assert.Same(store.LoadSprite("Sprites/Core.png"), holder.sprite);
        Assert.Same(store.LoadAudio("Audio/hit.wav"), holder.clip);
        Assert.Same(store.LoadText("Maps/Flame.main.txt"), holder.pattern);
        Assert.Same(store.Load<ValueRule>("Rules/Hard"), holder.rules);
        Assert.Equal(7f, holder.inlineRules!.speed);
        Assert.Equal(new[] { 4, 5 }, holder.numbers);
        Assert.Equal(new[] { "a", "b" }, holder.words);
        Assert.Equal(42, holder.Hidden);
    }

    [Fact]
    public void References_resolve_relative_absolute_forward_and_inside_nested_values()
    {
        // Made before the load and marked persistent, so it is still alive when the scene brings a
        // second object of the same name.
        var keeper = _host.Engine.CreateObject("GameManager");
        _host.Engine.MarkPersistent(keeper);

        // Paths are read from the object that holds the component: for Stage/Holder, "@." is
        // Holder, "@.." is Stage and "@../Side/Cousin" is Stage/Side/Cousin. A leading "@/" starts
        // at the scene's top level, and ":ValueHolder" picks a component. Spawn0, Spawn1 and Later
        // are written after Holder, so references can only be resolved once the objects exist.
        Load("""
            { "name": "Stage", "components": [ { "type": "SpriteRenderer", "color": "#FF0000", "sortingOrder": 2 } ],
              "children": [
                { "name": "Holder", "components": [ { "type": "ValueHolder",
                    "self": "@.", "parentTransform": "@..", "cousin": "@../Side/Cousin", "peer": "@/Later",
                    "colored": "@..", "spawns": ["@/Spawn0", "@/Spawn1"], "peers": ["@/Later", "@/Later:ValueHolder"],
                    "aim": { "at": "@/Spawn1" }, "aims": [ { "at": "@/Spawn0", "weight": 2 } ],
                    "spot": { "where": [1, 2], "marker": "@/Spawn0" }, "keeper": "@/GameManager" } ] },
                { "name": "Side", "children": [ { "name": "Cousin" } ] } ] },
            { "name": "Spawn0" },
            { "name": "Spawn1" },
            { "name": "Later", "components": [ { "type": "ValueHolder", "text": "later" } ] },
            { "name": "GameManager" }
            """);

        var engine = _host.Engine;
        var holderObject = engine.Find("Stage/Holder")!;
        var holder = holderObject.GetComponent<ValueHolder>()!;
        var later = engine.Find("Later")!.GetComponent<ValueHolder>()!;
        Assert.Same(holderObject, holder.self);
        Assert.Same(engine.Find("Stage")!.Transform, holder.parentTransform);
        Assert.Same(engine.Find("Stage/Side/Cousin")!.Transform, holder.cousin);
        Assert.Same(later, holder.peer);
        Assert.Same(engine.Find("Stage")!.GetComponent<SpriteRenderer>(), holder.colored);
        Assert.Equal(new Color(1, 0, 0, 1), ((SpriteRenderer)holder.colored!).color);
        Assert.Equal(new[] { engine.Find("Spawn0")!.Transform, engine.Find("Spawn1")!.Transform }, holder.spawns);
        // Both spellings reach the same component: without a ":Type" suffix, the element type of
        // the list decides which component is taken.
        Assert.Equal(new[] { later, later }, holder.peers);
        Assert.Same(engine.Find("Spawn1")!.Transform, holder.aim.at);
        Assert.Equal(1f, holder.aim.weight); // filled in place: the unwritten field keeps its default
        // Single() also fails if the array has more or fewer than one element.
        Assert.Equal((engine.Find("Spawn0")!.Transform, 2f), (holder.aims.Single().at, holder.aims.Single().weight));
        Assert.Equal((new Vector2(1, 2), engine.Find("Spawn0")), (holder.spot.where, holder.spot.marker));
        Assert.Same(keeper, holder.keeper); // the persistent object alive before the scene's own copy
    }

    [Fact]
    public void A_scene_load_cannot_reach_objects_of_the_scene_it_replaces()
    {
        // Old is still alive while the next scene is being built, so a plain search by name would
        // find it; the reference must fail all the same.
        Load("""{ "name": "Old" }""");

        var error = Assert.Throws<ContentException>(() => Load("""
            { "name": "New", "components": [ { "type": "ValueHolder", "self": "@/Old" } ] }
            """));

        // The message runs from the outside in: scene name, object path, component and field, then
        // the reason.
        Assert.Equal("Scenes/Test.json: New: ValueHolder.self: no object at '@/Old'", error.Message);
        // A load that fails leaves the current scene standing.
        Assert.NotNull(_host.Engine.Find("Old"));
    }

    [Fact]
    public void Event_listeners_call_methods_with_the_event_value_a_fixed_argument_or_nothing()
    {
        // A target may name one component or only the object. With "@/Sink" alone, the method is
        // looked for on the object and its components, which is how both Say and SetActive are
        // found.
        Load("""
            { "name": "Sink", "components": [ { "type": "EventSink" } ] },
            { "name": "Button", "components": [ { "type": "EventSource",
                "onPress": [
                  { "target": "@/Sink:EventSink", "method": "Retry" },
                  { "target": "@/Sink:EventSink", "method": "SetVolume", "arg": 0.5 },
                  { "target": "@/Sink", "method": "Say", "arg": "hello" },
                  { "target": "@/Sink", "method": "Hold", "arg": "@/Button" } ],
                "onValue": [
                  { "target": "@/Sink", "method": "Value" },
                  { "target": "@/Sink", "method": "SetVolume", "arg": 0.25 },
                  { "target": "@/Sink", "method": "Retry" } ],
                "onText": [ { "target": "@/Sink", "method": "Say" } ],
                "lazy": [ { "target": "@/Sink", "method": "SetActive", "arg": false } ] } ] }
            """);

        var source = _host.Engine.FindFirst<EventSource>()!;
        var sink = _host.Engine.FindFirst<EventSink>()!;
        source.onPress.Invoke();
        // Listeners run in the order in which the JSON lists them.
        Assert.Equal(new[] { "Retry", "SetVolume 0.5", "Say hello", "Hold Button" }, sink.got);

        // The list keeps growing across invocations, so it is emptied before the next event is
        // checked.
        sink.got.Clear();
        source.onValue.Invoke(3f);
        source.onValue.Invoke(4f);
        // Value has no "arg" and receives the event's 3 and then 4; SetVolume has a fixed "arg"
        // and gets 0.25 both times; Retry takes nothing, so the value is dropped.
        Assert.Equal(new[] { "Value 3", "SetVolume 0.25", "Retry", "Value 4", "SetVolume 0.25", "Retry" }, sink.got);

        sink.got.Clear();
        source.onText.Invoke("typed");
        Assert.Equal(new[] { "Say typed" }, sink.got);

        source.lazy!.Invoke(); // an empty event field is made; the object's own SetActive is a listener too
        Assert.False(sink.Object.ActiveSelf);
    }

    /// <summary>
    /// A row pairs one JSON property for EventSource with a piece of the expected message. The
    /// spaces just inside the triple quotes are needed, since a quote touching the delimiter would
    /// be read as part of it.
    /// </summary>
    public static TheoryData<string, string> ListenerFaults => new()
    {
        { """ "onPress": [ { "target": "@/Sink", "method": "Nope" } ] """, "EventSource.onPress: '@/Sink': no public method 'Nope'" },
        { """ "onPress": [ { "target": "@/Sink", "method": "Broken" } ] """, "EventSink.Broken() returns a value" },
        { """ "onPress": [ { "target": "@/Sink", "method": "Twice", "arg": 1 } ] """, "found EventSink.Twice(Int32, Int32)" },
        { """ "onPress": [ { "target": "@/Sink", "method": "Retry", "arg": 1 } ] """, "no public method 'Retry' with one parameter taking the \"arg\"" },
        { """ "onPress": [ { "target": "@/Sink", "method": "SetVolume" } ] """, "found EventSink.SetVolume(Single)" },
        { """ "onPress": [ { "target": "@/Sink", "method": "SetVolume", "arg": "loud" } ] """, "no public method 'SetVolume'" },
        { """ "onText": [ { "target": "@/Sink", "method": "Value" } ] """, "with one String parameter, or none" },
        { """ "onPress": [ { "target": "@/Nowhere", "method": "Retry" } ] """, "EventSource.onPress: no object at '@/Nowhere'" },
        { """ "onPress": [ { "target": "@/Sink:EventSource", "method": "Retry" } ] """, "no EventSource on 'Sink'" },
        { """ "onPress": [ { "target": "@/Sink", "method": "Retry", "when": 1 } ] """, "unknown key 'when' in a listener" },
        { """ "onPress": [ { "method": "Retry" } ] """, "needs a \"target\"" },
        { """ "onPress": { "target": "@/Sink", "method": "Retry" } """, "expects a list of listeners" },
    };

    [Theory]
    [MemberData(nameof(ListenerFaults))]
    public void A_listener_that_cannot_be_bound_names_the_event_and_the_method(string listeners, string hint)
    {
        // With $$, only doubled braces insert a value, so the single braces of the JSON stay
        // literal.
        var error = Assert.Throws<ContentException>(() => Load($$"""
            { "name": "Sink", "components": [ { "type": "EventSink" } ] },
            { "name": "Button", "components": [ { "type": "EventSource", {{listeners}} } ] }
            """));

        Assert.StartsWith("Scenes/Test.json: Button: EventSource.", error.Message, StringComparison.Ordinal);
        Assert.Contains(hint, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A row is one field of a ValueHolder on Stage, and a piece of the expected message. "@/Stage"
    /// therefore points at an object that does exist, so those rows fail on the kind of value and
    /// not on the path.
    /// </summary>
    [Theory]
    [InlineData("\"notAuthored\": 1", "ValueHolder has no field 'notAuthored'")]
    [InlineData("\"Hidden\": 1", "it is a property")]
    [InlineData("\"aim\": { \"at\": \"@/Nowhere\" }", "ValueHolder.aim.at: no object at '@/Nowhere'")]
    [InlineData("\"aim\": { \"aim\": 1 }", "ValueHolder.aim: Aim has no field 'aim'")]
    [InlineData("\"spawns\": \"@/Stage\"", "ValueHolder.spawns: expects a list")]
    [InlineData("\"self\": \"@/Stage:ValueHolder\"", "a SceneObject field takes the object itself")]
    [InlineData("\"peer\": \"@.:Transform\"", "is a Transform, not a ValueHolder")]
    [InlineData("\"sprite\": \"Sprites/None.png\"", "ValueHolder.sprite: Sprites/None.png: no such file")]
    [InlineData("\"rules\": { \"sped\": 1 }", "'sped' could not be mapped")]
    [InlineData("\"mood\": \"Sleepy\"", "(found \"Sleepy\")")]
    public void A_bad_field_value_names_the_component_and_field(string field, string hint)
    {
        var error = Assert.Throws<ContentException>(() => Load($$"""
            { "name": "Stage", "components": [ { "type": "ValueHolder", {{field}} } ] }
            """));

        // The shared start stops after the object name because what follows varies: some messages
        // go on with "ValueHolder.aim.at:", others with "ValueHolder has no field".
        Assert.StartsWith("Scenes/Test.json: Stage: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(hint, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Fields_are_filled_per_instance_and_an_authored_disabled_behaviour_stays_disabled()
    {
        _content.Write("Templates/Holder.json", """
            { "name": "H", "components": [ { "type": "ValueHolder", "numbers": [1], "aim": { "weight": 3 }, "enabled": false } ] }
            """);
        // One entry with a count of 2 builds two objects from the same template, which is where
        // values parsed once could end up shared.
        Load("""{ "template": "Templates/Holder", "count": 2 }""");

        var holders = _host.Engine.FindAll<ValueHolder>();
        Assert.Equal(2, holders.Count);
        // If the two holders shared a list or an Aim, a change made through one would show up in
        // the other.
        Assert.NotSame(holders[0].numbers, holders[1].numbers);
        Assert.NotSame(holders[0].aim, holders[1].aim);
        Assert.All(holders, h => Assert.False(h.Enabled));
        Assert.All(holders, h => Assert.Equal(LifeStage.Created, h.LifeStage)); // created even while disabled
    }
}
