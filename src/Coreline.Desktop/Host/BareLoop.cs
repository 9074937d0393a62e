/*
 * Measures drawing cost by showing one generated scene through two paths and timing each with a
 * stopwatch. Run opens the window, writes a temporary picture, picks the positions, then passes
 * both to RawLoop and EngineLoop in turn and prints the two means. Raw runs only the first path,
 * in a window its caller has already opened. The comparison holds only while both loops draw the
 * same thing, so the sizes, colours, angles and index formulas written out in each must be changed
 * together.
 */
using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Numerics;
using Coreline.Desktop.Rendering;
using Coreline.Desktop.Text;
using Coreline.Platform.Content;
using Coreline.Platform.Drawing;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Coreline.Desktop.Host;

/// <summary>
/// The benchmarks' yardstick (--bare-loop N, or N:L:T): in one window, first N sprites of one texture,
/// N/4 thick lines and N/8 texts (or L lines and T texts) drawn with raylib's own calls and no engine; then the same picture made of
/// engine drawables and drawn by the game's renderer, with the engine stepping. It prints the mean
/// frame time of each, so one run sets the game's renderer against what raylib alone costs.
/// </summary>
internal static class BareLoop
{
    /// <summary>
    /// Applies to each loop separately: with no frame count given, Run draws up to 600 raw frames
    /// and then up to 600 engine frames.
    /// </summary>
    public const int DefaultFrames = 600;
    private const int SpriteSize = 32;
    private const string Label = "Coreline 1234";

    /// <summary>
    /// Returns 1 when the window does not open or a requested screenshot was not saved, otherwise
    /// 0. The screenshot comes from the engine's half only.
    /// </summary>
    public static int Run(int count, int lines, int texts, int? frames, string? screenshot)
    {
        int total = frames ?? DefaultFrames;
        // The log level and the window flags are set before InitWindow because raylib logs while
        // opening the window and reads the flags at that point.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(DesktopHost.StartWidth, DesktopHost.StartHeight, "Coreline bare loop");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened.");
            return 1;
        }
        // No frame cap: the figure is the cost of the drawing, not the monitor's rate.
        Raylib.SetTargetFPS(0);
        // Made only after the window check, so the early return above leaves no folder behind.
        string folder = MakePicture(out string picture);
        var positions = Positions(count);
        bool failed = false;
        try
        {
            double bare = RawLoop(picture, positions, lines, texts, total);
            double game = EngineLoop(picture, positions, lines, texts, total, screenshot, out bool pictureSaved);
            if (screenshot is not null && !pictureSaved)
            {
                // The figures still print; the run fails so a script waiting for the picture knows.
                failed = true;
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Bare loop: {count} sprites, {lines} lines, {texts} texts: mean frame time {bare:0.000} ms over {total} frames"));
            // The ratio is game time over bare time: 2 ms bare and 3 ms game print 1.50x. The
            // floor of 1e-6 keeps a zero bare time from dividing by zero.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Game renderer, same picture: mean frame time {game:0.000} ms over {total} frames ({game / Math.Max(bare, 1e-6):0.00}x)"));
        }
        finally
        {
            Raylib.CloseWindow();
            Directory.Delete(folder, recursive: true);
        }
        return failed ? 1 : 0;
    }

    /// <summary>
    /// The raw half alone, in a window that is already open (the window benchmark sets it beside the
    /// game's own frames): the mean frame time in milliseconds.
    /// </summary>
    public static double Raw(int sprites, int lines, int texts, int frames)
    {
        // Window settings stay as the caller left them. EndDrawing is inside the timed part, so a
        // frame cap set there would count in the result.
        string folder = MakePicture(out string picture);
        try
        {
            // At least one position is needed even with no sprites, because RawLoop takes line
            // ends and text places modulo the number of positions.
            return RawLoop(picture, Positions(Math.Max(sprites, 1)), lines, texts, frames);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Writes a white dot that fades to transparent, so the tint given at draw time decides its
    /// colour. The process id in the folder name keeps two running processes apart. The caller owns
    /// the returned folder and must delete it.
    /// </summary>
    private static string MakePicture(out string picture)
    {
        string folder = Path.Combine(Path.GetTempPath(), "coreline-bare-loop-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        picture = Path.Combine(folder, "dot.png");
        var image = Raylib.GenImageGradientRadial(SpriteSize, SpriteSize, 0.2f, RlColor.White, new RlColor(255, 255, 255, 0));
        Raylib.ExportImage(image, picture);
        Raylib.UnloadImage(image);
        return folder;
    }

    /// <summary>
    /// The fixed seed gives the same layout on every run, so figures from separate runs describe
    /// the same scene. The upper bounds are exclusive, which keeps each point within the starting
    /// window size.
    /// </summary>
    private static Vector2[] Positions(int count)
    {
        var random = new Random(1);
        var positions = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            positions[i] = new Vector2(random.Next(0, DesktopHost.StartWidth), random.Next(0, DesktopHost.StartHeight));
        }
        return positions;
    }

    /// <summary>
    /// Line i starts at positions[i], so lines must not exceed the number of positions; texts may,
    /// since their index wraps.
    /// </summary>
    private static double RawLoop(string picture, Vector2[] positions, int lines, int texts, int total)
    {
        int count = positions.Length;
        var texture = Raylib.LoadTexture(picture);
        var font = Raylib.GetFontDefault();
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        var clock = new Stopwatch();
        for (int frame = 0; frame < total && !Raylib.WindowShouldClose(); frame++)
        {
            clock.Start();
            // Time comes from the frame number, not a clock, so frame 60 turns sprite i to 90 + i
            // degrees in both loops however fast they run.
            float t = frame / 60f;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RlColor(11, 16, 32, 255));
            for (int i = 0; i < count; i++)
            {
                var dest = new Rectangle(positions[i].X, positions[i].Y, 24, 24);
                // The origin (12, 12) is the middle of the 24-pixel square, so the position marks
                // the sprite's centre and it spins in place.
                Raylib.DrawTexturePro(texture, source, dest, new Vector2(12, 12), t * 90f + i, new RlColor(0, 229, 255, 255));
            }
            for (int i = 0; i < lines; i++)
            {
                Raylib.DrawLineEx(positions[i], positions[(i * 7 + 3) % count], 3f, new RlColor(255, 43, 214, 200));
            }
            for (int i = 0; i < texts; i++)
            {
                Raylib.DrawTextEx(font, Label, positions[(i * 13 + 5) % count], 20f, 1f, RlColor.White);
            }
            Raylib.EndDrawing();
            clock.Stop();
        }
        Raylib.UnloadTexture(texture);
        return clock.Elapsed.TotalMilliseconds / total;
    }

    /// <summary>
    /// The atlas, fonts and renderer are disposed on return, before Run closes the window their
    /// textures depend on. The data folder is the picture's temporary one, which Run deletes
    /// afterwards.
    /// </summary>
    private static double EngineLoop(string picture, Vector2[] positions, int lines, int texts, int total, string? screenshot, out bool pictureSaved)
    {
        pictureSaved = false;
        int count = positions.Length;
        using var engine = new Engine(new EngineOptions
        {
            InMemorySettings = true,
            DataDir = Path.GetDirectoryName(picture),
            LogToConsole = true,
            Seed = 1,
        });
        engine.Screen.Resize(DesktopHost.StartWidth, DesktopHost.StartHeight);
        using var atlas = TextureAtlas.Build(engine.Resources.ContentRoot, engine.Log, new[] { (picture, picture) });
        using var fonts = FontSet.Load(engine.Resources.ContentRoot, Label, engine.Log);
        using var renderer = new RaylibRenderer(atlas, fonts);

        // One world unit per pixel, with the origin at the top left as in the raw loop.
        var camera = engine.CreateObject("Camera").AddComponent<Camera>();
        // Half the window height, so the view is StartHeight units tall. World y points up, so the
        // camera's centre and every object below take the negated pixel y.
        camera.orthographicSize = DesktopHost.StartHeight / 2f;
        camera.Transform.LocalPosition = new Vector3(DesktopHost.StartWidth / 2f, -DesktopHost.StartHeight / 2f, 0f);
        // The last argument is pixels per unit: 32 / 24 = 1.33, so the 32-pixel picture covers 24
        // units, the size RawLoop draws.
        var sprite = new Sprite(picture, SpriteSize, SpriteSize, SpriteSize / 24f);
        var sprites = new SpriteRenderer[count];
        for (int i = 0; i < count; i++)
        {
            sprites[i] = engine.CreateObject("Sprite").AddComponent<SpriteRenderer>();
            sprites[i].sprite = sprite;
            sprites[i].color = new Platform.Objects.Color(0f, 0.9f, 1f);
            sprites[i].Transform.LocalPosition = new Vector3(positions[i].X, -positions[i].Y, 0f);
        }
        for (int i = 0; i < lines; i++)
        {
            var line = engine.CreateObject("Line").AddComponent<LineRenderer>();
            var a = positions[i];
            var b = positions[(i * 7 + 3) % count];
            line.SetPosition(0, new Vector3(a.X, -a.Y, 0f));
            line.SetPosition(1, new Vector3(b.X, -b.Y, 0f));
            line.startWidth = line.endWidth = 3f;
            line.startColor = line.endColor = new Platform.Objects.Color(1f, 0.17f, 0.84f, 0.8f);
        }
        for (int i = 0; i < texts; i++)
        {
            var text = engine.CreateObject("Text").AddComponent<UiText>();
            var p = positions[(i * 13 + 5) % count];
            text.space = UiSpace.World;
            text.text = Label;
            text.fontSize = 20f;
            text.alignment = TextAlign.Left;
            text.size = new Vector2(200f, 20f);
            // Puts the text's top left corner at the position, which is where DrawTextEx starts
            // its text.
            text.pivot = new Vector2(0f, 1f);
            text.Transform.LocalPosition = new Vector3(p.X, -p.Y, 0f);
        }

        var clock = new Stopwatch();
        var input = default(InputFrame);
        for (int frame = 0; frame < total && !Raylib.WindowShouldClose(); frame++)
        {
            clock.Start();
            float t = frame / 60f;
            for (int i = 0; i < count; i++)
            {
                // Negated because the flipped y axis also reverses the direction of turning.
                sprites[i].Transform.LocalRotation = -(t * 90f + i);
            }
            engine.Step(HeadlessHost.FrameTime, input);
            Raylib.BeginDrawing();
            renderer.Draw(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // Saved after drawing but before EndDrawing swaps the buffers. If the window is closed
            // before the last frame, pictureSaved stays false and Run returns 1.
            if (frame == total - 1 && screenshot is not null)
            {
                pictureSaved = Screenshot.Save(screenshot, engine.Log);
            }
            Raylib.EndDrawing();
            clock.Stop();
        }
        return clock.Elapsed.TotalMilliseconds / total;
    }
}
