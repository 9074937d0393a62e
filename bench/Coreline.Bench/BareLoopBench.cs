/*
 * Times the same picture drawn twice in one window, first by direct raylib calls and then through
 * the engine. Parse turns the arguments into a Request, and the private Run opens the window,
 * makes the picture file and the positions, and hands both to RawLoop and EngineLoop. The loops
 * share those positions, the index formulas for lines and texts, and the rotation per frame, so a
 * change to what one draws has to be made in the other for the ratio to mean anything. The window
 * must be open before either loop loads textures and stay open until both have released them.
 */
using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Numerics;
using Coreline.Desktop.Host;
using Coreline.Desktop.Rendering;
using Coreline.Desktop.Text;
using Coreline.Platform.Content;
using Coreline.Platform.Drawing;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Coreline.Bench;

/// <summary>
/// --bare-loop N|N:L:T [--frames N] [--screenshot FILE], the benchmarks' yardstick (run it under
/// xvfb-run): in one window, first N sprites of one texture, N/4 thick lines and N/8 texts (or L
/// lines and T texts) drawn with raylib's own calls and no engine; then the same picture made of
/// engine drawables and drawn by the game's renderer, with the engine stepping. It prints the mean
/// frame time of each, so one run sets the game's renderer against what raylib alone costs.
/// </summary>
internal static class BareLoopBench
{
    public const int DefaultFrames = 600;

    /// <summary>
    /// The most sprites (and lines, and texts): far beyond any stage's crowd, and a few hundred
    /// megabytes of engine objects, where an unbounded count ran the machine out of memory.
    /// </summary>
    public const int MostSprites = 100_000;

    /// <summary>
    /// With 8 sprites the default shares still give 2 lines and 1 text, and the loops' remainders
    /// by the sprite count never divide by zero.
    /// </summary>
    public const int FewestSprites = 8;

    /// <summary>
    /// Side of the picture file in pixels. Both loops draw it 24 pixels wide, the raw one by its
    /// target rectangle and the engine one by the sprite's scale.
    /// </summary>
    private const int SpriteSize = 32;
    private const string Label = "Coreline 1234";

    /// <summary>What the command line asks for.</summary>
    internal readonly record struct Request(int Sprites, int Lines, int Texts, int Frames, string? Screenshot);

    /// <summary>
    /// Returns 2 for a bad command line, 1 when no window opens or the asked-for screenshot is not
    /// saved, and 0 otherwise.
    /// </summary>
    public static int Run(string[] args)
    {
        Request request;
        try
        {
            request = Parse(args);
        }
        catch (OptionException exception)
        {
            Console.Error.WriteLine($"bare loop: {exception.Message}");
            return 2;
        }
        return Run(request.Sprites, request.Lines, request.Texts, request.Frames, request.Screenshot);
    }

    /// <summary>"N" or "N:L:T", then --frames N and --screenshot FILE; throws <see cref="OptionException"/> with the reason.</summary>
    internal static Request Parse(string[] args)
    {
        // The count has to come first, so an option in its place is reported as a missing count.
        if (args.Length == 0 || args[0].StartsWith('-'))
        {
            throw new OptionException("--bare-loop needs N or N:L:T (N sprites, L lines and T texts).");
        }
        var parts = args[0].Split(':');
        // One part or three: "1000" and "1000:50:0" pass, while "1000:50" is refused.
        if (parts.Length != 1 && parts.Length != 3)
        {
            throw new OptionException($"--bare-loop needs N or N:L:T (whole numbers), not '{args[0]}'.");
        }
        int sprites = Number(parts[0], "sprites", FewestSprites, MostSprites);
        // Lines and texts may not outnumber the sprites, because the loops take the start of line
        // i from position i. Alone, 1000 gives 250 lines and 125 texts; "1000:50:0" gives 50 lines
        // and no texts.
        int lines = parts.Length == 3 ? Number(parts[1], "lines", 0, sprites) : sprites / 4;
        int texts = parts.Length == 3 ? Number(parts[2], "texts", 0, sprites) : sprites / 8;
        int frames = DefaultFrames;
        string? screenshot = null;
        for (int i = 1; i < args.Length; i++)
        {
            // The value is fetched before the option's name is looked at, so any last argument
            // without a value gets this message, known or not.
            string value = i + 1 < args.Length ? args[i + 1] : throw new OptionException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--frames":
                    frames = Number(value, "frames", 1, int.MaxValue);
                    break;
                case "--screenshot":
                    screenshot = value;
                    break;
                default:
                    throw new OptionException($"--bare-loop takes only --frames and --screenshot, not '{args[i]}'.");
            }
            // Steps over the value just used; the loop's own increment then moves to the next
            // option.
            i++;
        }
        return new Request(sprites, lines, texts, frames, screenshot);
    }

    private static int Number(string text, string what, int least, int most)
    {
        // NumberStyles.None takes digits only, so signs, spaces and separators fail, as does a
        // number too large for an int. All of them end in the same message as a number out of
        // range.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number < least || number > most)
        {
            throw new OptionException(string.Create(CultureInfo.InvariantCulture,
                $"--bare-loop needs {least} to {most} {what}, not '{text}'."));
        }
        return number;
    }

    private static int Run(int count, int lines, int texts, int total, string? screenshot)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Window flags take effect when the window is created, so they have to be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(DesktopHost.StartWidth, DesktopHost.StartHeight, "Coreline bare loop");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened.");
            return 1;
        }
        // No frame cap: the figure is the cost of the drawing, not the monitor's rate.
        Raylib.SetTargetFPS(0);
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
            // The floor under the divisor avoids dividing by zero if the raw loop drew nothing.
            // For example, 2 ms bare and 3 ms for the game print as 1.50x.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Game renderer, same picture: mean frame time {game:0.000} ms over {total} frames ({game / Math.Max(bare, 1e-6):0.00}x)"));
        }
        finally
        {
            // Both loops have released their textures by now, through UnloadTexture and the using
            // declarations, which must happen while the window's graphics context still exists.
            Raylib.CloseWindow();
            Directory.Delete(folder, recursive: true);
        }
        return failed ? 1 : 0;
    }

    /// <summary>
    /// Writes the sprite to a file, since both loops load it from disk, and returns the folder for
    /// the caller to delete. The process id in the name keeps simultaneous benches apart.
    /// </summary>
    private static string MakePicture(out string picture)
    {
        string folder = Path.Combine(Path.GetTempPath(), "coreline-bare-loop-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        picture = Path.Combine(folder, "dot.png");
        // White fading to transparent, so the tint given at drawing time decides the colour.
        var image = Raylib.GenImageGradientRadial(SpriteSize, SpriteSize, 0.2f, RlColor.White, new RlColor(255, 255, 255, 0));
        Raylib.ExportImage(image, picture);
        Raylib.UnloadImage(image);
        return folder;
    }

    private static Vector2[] Positions(int count)
    {
        // The fixed seed gives the same layout on each run with the same count, which keeps runs
        // comparable.
        var random = new Random(1);
        var positions = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            positions[i] = new Vector2(random.Next(0, DesktopHost.StartWidth), random.Next(0, DesktopHost.StartHeight));
        }
        return positions;
    }

    private static double RawLoop(string picture, Vector2[] positions, int lines, int texts, int total)
    {
        int count = positions.Length;
        var texture = Raylib.LoadTexture(picture);
        var font = Raylib.GetFontDefault();
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        var clock = new Stopwatch();
        for (int frame = 0; frame < total && !Raylib.WindowShouldClose(); frame++)
        {
            // The stopwatch adds up over the frames, running from before the drawing starts until
            // EndDrawing has returned.
            clock.Start();
            // Time comes from the frame number rather than a clock, so frame 60 shows the same
            // angles in both loops however long the frames take.
            float t = frame / 60f;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RlColor(11, 16, 32, 255));
            for (int i = 0; i < count; i++)
            {
                var dest = new Rectangle(positions[i].X, positions[i].Y, 24, 24);
                // The origin is half of the 24-pixel target, so the position is the sprite's
                // centre and the sprite turns about it.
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
        // Only the loaded texture is released here; the default font belongs to raylib and goes
        // with the window.
        Raylib.UnloadTexture(texture);
        return clock.Elapsed.TotalMilliseconds / total;
    }

    /// <summary>
    /// Builds the raw loop's picture out of engine objects and times stepping plus drawing; the
    /// setup is outside the clock. pictureSaved stays false unless the last frame is reached and
    /// its save succeeds.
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
        // The using declarations dispose in reverse order, so the renderer goes before the fonts
        // and atlas it draws from, and the engine last.
        using var renderer = new RaylibRenderer(atlas, fonts);

        // One world unit per pixel, with the origin at the top left as in the raw loop.
        var camera = engine.CreateObject("Camera").AddComponent<Camera>();
        // Half the window's height, so the view is as many units tall as the window has pixels.
        // The camera sits at the middle of the picture, with y negative because world y points up.
        camera.orthographicSize = DesktopHost.StartHeight / 2f;
        camera.Transform.LocalPosition = new Vector3(DesktopHost.StartWidth / 2f, -DesktopHost.StartHeight / 2f, 0f);
        // The last argument is 32 / 24, about 1.33 pixels per unit, so the 32-pixel picture comes
        // out 24 units wide like the raw loop's target.
        var sprite = new Sprite(picture, SpriteSize, SpriteSize, SpriteSize / 24f);
        var sprites = new SpriteRenderer[count];
        for (int i = 0; i < count; i++)
        {
            sprites[i] = engine.CreateObject("Sprite").AddComponent<SpriteRenderer>();
            sprites[i].sprite = sprite;
            sprites[i].color = new Platform.Objects.Color(0f, 0.9f, 1f);
            // The raw loop's y grows downwards, so it is negated: a position of (100, 50) becomes
            // (100, -50). Lines and texts are flipped in the same way.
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
            // Puts the position at the top left corner of the text's box, where DrawTextEx takes
            // its own position to be.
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
                // Negated because y points up here and a positive angle turns the other way. At
                // frame 30, sprite 5 gets -(0.5 * 90 + 5) = -50 degrees.
                sprites[i].Transform.LocalRotation = -(t * 90f + i);
            }
            // Each frame steps the engine by the same fixed time, so its work does not depend on
            // how fast the drawing goes.
            engine.Step(HeadlessHost.FrameTime, input);
            Raylib.BeginDrawing();
            renderer.Draw(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // Saved after the drawing and before EndDrawing, which swaps the buffers; after that
            // the finished frame may no longer be there to read.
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
