/*
 * Builds the demo scene in one pass: Build lays out the camera and the world objects, hands the
 * screen overlay to BuildCanvas, then adds the sounds and the DemoMotion behaviour that moves the
 * orbiter and triggers the blip. Three small helpers create an object, add one component and set
 * its common properties, returning it so the caller can finish it. Creation order matters where
 * sorting orders tie. The public constants and fields hold the shared layout; DemoMotion reads the
 * orbit radius from here and DemoAssets passes on the text.
 */
using System.Numerics;
using Coreline.Platform.Audio;
using Coreline.Platform.Content;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;

namespace Coreline.Bench.Demo;

/// <summary>
/// The renderer's test bench (--demo): a scene built in code with every kind of drawable. The window
/// smoke test checks pixels at the places named here, so move them together.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// A new string drawn by the demo must also be joined into Text below, which is what the host
    /// is given.
    /// </summary>
    public const string Title = "코어라인 Coreline";
    public const string Subtitle = "Renderer demo: sprites, glowing line, trail, particles, fills, radial arc, world and screen text";
    public const string WorldLabel = "코어라인 Coreline";

    /// <summary>Every text the demo draws, so the font holds its characters.</summary>
    public const string Text = Title + Subtitle + WorldLabel;

    public static readonly Color Background = Color.FromHex("#0B1020");
    public static readonly Color Cyan = Color.FromHex("#00E5FF");
    public static readonly Color Magenta = Color.FromHex("#FF2BD6");
    public static readonly Color Amber = Color.FromHex("#FFB000");
    public static readonly Color Violet = Color.FromHex("#7A5CFF");
    public static readonly Color Orange = Color.FromHex("#FF7A1A");
    public static readonly Color BarBack = Color.FromHex("#1D2540");
    public static readonly Color Red = Color.FromHex("#FF3B2F");
    public static readonly Color Blue = Color.FromHex("#3060FF");
    public static readonly Color Green = Color.FromHex("#30D060");
    public static readonly Color Yellow = Color.FromHex("#FFE040");

    /// <summary>
    /// Half the visible height in world units. The view is 10 units tall and, at 16:9, about 17.8
    /// wide, so it reaches about 8.9 to either side of its centre; the world positions below are
    /// chosen to fit that.
    /// </summary>
    public const float CameraHalfHeight = 5f;

    /// <summary>Where the core sprite sits; the radial arc rings it.</summary>
    public static readonly Vector2 CorePosition = Vector2.Zero;
    public const float ArcDegrees = 270f;
    /// <summary>
    /// In world units. The core picture is 128 pixels at 80 per unit, so 1.6 units wide, and a ring
    /// image of 2.4 extends past it.
    /// </summary>
    public const float ArcSize = 2.4f;

    // Two squares where the one added first has the higher order: it must be drawn on top.
    public static readonly Vector2 HighOrderSquare = new(-3.0f, -2.6f);
    public static readonly Vector2 LowOrderSquare = new(-2.6f, -2.4f);

    /// <summary>Inside both squares of the pair above.</summary>
    public static readonly Vector2 SortedOverlap = new(-2.8f, -2.5f);

    // Two squares of equal order: the one added later is drawn on top.
    public static readonly Vector2 EarlierSquare = new(-1.2f, -2.6f);
    public static readonly Vector2 LaterSquare = new(-0.8f, -2.4f);
    /// <summary>
    /// The squares are 64 / 80 = 0.8 units wide, so these two share x from -1.2 to -0.8 and y from
    /// -2.8 to -2.2; this is the middle of that area.
    /// </summary>
    public static readonly Vector2 EqualOverlap = new(-1.0f, -2.5f);

    public static readonly Vector3[] LinePoints = { new(-7.5f, -1.0f, 0f), new(-6.0f, -3.2f, 0f), new(-4.5f, -1.5f, 0f) };
    public const float LineGlow = 3f;

    /// <summary>Canvas (reference pixels at 1280x720, origin bottom left): the health bar and its fill.</summary>
    public static readonly Vector2 BarTopLeft = new(24f, 720f - 24f);
    public static readonly Vector2 BarSize = new(300f, 22f);
    /// <summary>
    /// Of the 300 wide bar, 210 is filled: canvas x from 24 to 234.
    /// </summary>
    public const float BarFill = 0.7f;

    /// <summary>Canvas: the radial fill's centre and size, at the bottom right.</summary>
    public static readonly Vector2 PieCenter = new(1280f - 24f - 60f, 24f + 60f);
    public const float PieSize = 120f;
    public const float PieFill = 0.65f;

    /// <summary>
    /// World units, shared by the orbiter's start position in Build and its path in DemoMotion. It
    /// clears the ring, whose half width is 1.2.
    /// </summary>
    public const float OrbitRadius = 3f;

    /// <summary>A sprite whose file does not exist: it must show as a magenta box.</summary>
    public static readonly Vector2 MissingSprite = new(-7.3f, 3.6f);

    /// <summary>
    /// Creates the objects in the given engine. With null assets the sprites and clips carry paths
    /// and sizes only, as no files are written for them.
    /// </summary>
    public static void Build(Engine engine, DemoMedia? assets)
    {
        assets ??= DemoMedia.Describe();

        var cameraObject = engine.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographicSize = CameraHalfHeight;
        camera.background = Background;

        Sprite(engine, "Core", assets.Core, CorePosition, order: 5, Color.White);
        // Order 4 puts the ring beneath the core sprite, which has order 5.
        var ring = WorldImage(engine, "Core Ring", CorePosition, new Vector2(ArcSize, ArcSize), Violet, order: 4);
        ring.material = new Material("RadialArc");
        ring.material.SetFloat("_Arc1", ArcDegrees);

        Sprite(engine, "Diamond", assets.Diamond, new Vector2(-5.5f, 2.0f), order: 3, Color.White);
        var chevron = Sprite(engine, "Chevron", assets.Chevron, new Vector2(5.2f, 2.0f), order: 3, Color.White);
        // Rotation is in degrees; DemoMotion converts its radians before setting the same
        // property.
        chevron.Transform.LocalRotation = 20f;
        var flipped = Sprite(engine, "Chevron Flipped", assets.Chevron, new Vector2(6.9f, 2.0f), order: 3, Orange);
        // The picture points up, so this copy points down.
        flipped.flipY = true;

        // DemoAssets.Generate writes no file of this name and DemoMedia.AtlasEntries does not list
        // it, so the picture stays missing even when the other files exist.
        var missing = new Sprite(System.IO.Path.Combine(assets.Folder, "no-such-picture.png"), 48, 48, DemoMedia.PixelsPerUnit);
        Sprite(engine, "Missing Picture", missing, MissingSprite, order: 3, Color.White);

        // Added in the opposite order to the one they are drawn in.
        Sprite(engine, "High Order", assets.Square, HighOrderSquare, order: 2, Red);
        Sprite(engine, "Low Order", assets.Square, LowOrderSquare, order: 1, Blue);
        // Both have order 0, so creation order decides: yellow must show at EqualOverlap. Swapping
        // these two calls would turn it green.
        Sprite(engine, "Earlier", assets.Square, EarlierSquare, order: 0, Green);
        Sprite(engine, "Later", assets.Square, LaterSquare, order: 0, Yellow);

        var line = engine.CreateObject("Glow Line").AddComponent<LineRenderer>();
        // The count is set before the points so that each index in the loop lies within it, and it
        // follows the array's length.
        line.positionCount = LinePoints.Length;
        for (int i = 0; i < LinePoints.Length; i++)
        {
            line.SetPosition(i, LinePoints[i]);
        }
        line.startWidth = 0.2f;
        line.endWidth = 0.32f;
        line.startColor = Magenta;
        line.endColor = Violet;
        line.glow = LineGlow;
        line.sortingOrder = 1;

        // Starts where DemoMotion puts it at angle 0, (3, 0), so the trail does not begin with a
        // jump.
        var orbiter = Sprite(engine, "Orbiter", assets.Diamond, new Vector2(OrbitRadius, 0f), order: 6, Cyan);
        orbiter.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1f);
        // Sits on the orbiter's own object so that it follows it, one order below so that the
        // sprite covers the trail's head.
        var trail = orbiter.Object.AddComponent<TrailRenderer>();
        trail.startColor = Cyan;
        trail.endColor = Cyan.WithAlpha(0f);
        trail.sortingOrder = 5;

        var particles = engine.CreateObject("Sparks").AddComponent<ParticleEffect>();
        particles.Transform.LocalPosition = new Vector3(5.5f, -1.2f, 0f);
        particles.sortingOrder = 7;
        particles.Play();

        var label = engine.CreateObject("World Label").AddComponent<UiText>();
        label.space = UiSpace.World;
        label.Transform.LocalPosition = new Vector3(4.0f, -3.4f, 0f);
        // In world space the box and font size are world units, hence 0.55 here against 52 for the
        // canvas title.
        label.size = new Vector2(6f, 0.8f);
        label.fontSize = 0.55f;
        label.text = WorldLabel;
        label.color = Amber;
        label.sortingOrder = 8;

        BuildCanvas(engine, assets);

        var music = engine.CreateObject("Music").AddComponent<AudioSource>();
        music.clip = assets.Music;
        music.loop = true;
        music.volume = 0.5f;
        music.Play();
        var blip = engine.CreateObject("Blip").AddComponent<AudioSource>();
        // Not played here: DemoMotion plays it as the seconds change.
        blip.clip = assets.Blip;

        var motion = engine.CreateObject("Demo Motion").AddComponent<DemoMotion>();
        motion.Orbiter = orbiter.Transform;
        motion.Blip = blip;
    }

    /// <summary>
    /// Places the overlay. Each position is an offset from an anchor given as a fraction of the
    /// canvas, with y upwards, so (0.5, 1) with y = -56 lies 56 below the middle of the top edge.
    /// </summary>
    private static void BuildCanvas(Engine engine, DemoMedia assets)
    {
        var title = Canvas<UiText>(engine, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -56f), new Vector2(1000f, 80f), Color.White, 10);
        title.text = Title;
        title.fontSize = 52f;
        title.outline = true;

        var subtitle = Canvas<UiText>(engine, "Subtitle", new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(1200f, 30f), new Color(0.75f, 0.8f, 0.9f), 10);
        subtitle.text = Subtitle;
        subtitle.fontSize = 18f;

        // BarTopLeft counts from the bottom left but the anchor is the top left, so the canvas
        // height is taken off: (24, 696) becomes (24, -24). The pivot (0, 1) set on both images
        // makes that point their top left corner.
        var barTopLeft = BarTopLeft - new Vector2(0f, 720f);
        var back = Canvas<UiImage>(engine, "Bar Back", new Vector2(0f, 1f), barTopLeft, BarSize, BarBack, 0);
        back.pivot = new Vector2(0f, 1f);
        var fill = Canvas<UiImage>(engine, "Bar Fill", new Vector2(0f, 1f), barTopLeft, BarSize, Cyan, 1);
        fill.pivot = new Vector2(0f, 1f);
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = BarFill;

        // Turns the bottom-left based centre into an offset from the bottom right anchor: (1196,
        // 84) becomes (-84, 84), which is half the size, 60, plus a margin of 24.
        var piePosition = PieCenter - new Vector2(1280f, 0f);
        Canvas<UiImage>(engine, "Pie Back", new Vector2(1f, 0f), piePosition, new Vector2(PieSize, PieSize), BarBack, 0);
        var pie = Canvas<UiImage>(engine, "Pie", new Vector2(1f, 0f), piePosition, new Vector2(PieSize, PieSize), Amber, 1);
        pie.fillMethod = FillMethod.Radial360;
        pie.fillAmount = PieFill;

        var arc = Canvas<UiImage>(engine, "Spinner", new Vector2(0f, 0f), new Vector2(84f, 84f), new Vector2(PieSize, PieSize), Magenta, 1);
        // A material of its own, so setting 90 here leaves the core ring's value of 270 alone.
        arc.material = new Material("RadialArc");
        arc.material.SetFloat("_Arc1", 90f);

        var icon = Canvas<UiImage>(engine, "Icon", new Vector2(1f, 1f), new Vector2(-104f, -64f), new Vector2(160f, 80f), Color.White, 1);
        icon.sprite = assets.Chevron;
        // The box is 160 by 80 but the picture is square, so keeping its aspect should show it 80
        // by 80 instead of stretched.
        icon.preserveAspect = true;
    }

    /// <summary>
    /// The position is in world units with z at 0; overlap is settled by the sorting order, not by
    /// depth.
    /// </summary>
    private static SpriteRenderer Sprite(Engine engine, string name, Sprite sprite, Vector2 position, int order, Color color)
    {
        var renderer = engine.CreateObject(name).AddComponent<SpriteRenderer>();
        renderer.Transform.LocalPosition = new Vector3(position, 0f);
        renderer.sprite = sprite;
        renderer.sortingOrder = order;
        renderer.color = color;
        return renderer;
    }

    /// <summary>
    /// Switches the image to world space, so position and size are world units, unlike the elements
    /// made by Canvas.
    /// </summary>
    private static UiImage WorldImage(Engine engine, string name, Vector2 position, Vector2 size, Color color, int order)
    {
        var image = engine.CreateObject(name).AddComponent<UiImage>();
        image.space = UiSpace.World;
        image.Transform.LocalPosition = new Vector3(position, 0f);
        image.size = size;
        image.color = color;
        image.sortingOrder = order;
        return image;
    }

    /// <summary>
    /// Leaves the element's space at its default, where WorldImage sets it. The pivot is also left
    /// alone, so callers that place a corner, such as the bar, set it afterwards.
    /// </summary>
    private static T Canvas<T>(Engine engine, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, int order)
        where T : UiElement, new()
    {
        var element = engine.CreateObject(name).AddComponent<T>();
        element.anchor = anchor;
        element.Transform.LocalPosition = new Vector3(position, 0f);
        element.size = size;
        element.color = color;
        element.sortingOrder = order;
        return element;
    }
}
