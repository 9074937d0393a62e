using System;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Coreline.Desktop;

/// <summary>
/// A plain raylib loop beside the game's renderer, for the benchmarks (--bare-loop N): N sprites of
/// one texture, N/4 thick lines and N/8 texts drawn with raylib's own calls, no engine. It prints the
/// mean frame time, so one run can set the game's renderer against what raylib alone costs.
/// </summary>
internal static class BareLoop
{
    public const int DefaultFrames = 600;

    public static int Run(int count, int? frames, string? screenshot)
    {
        int total = frames ?? DefaultFrames;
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
        var image = Raylib.GenImageGradientRadial(32, 32, 0.2f, Color.White, new Color(255, 255, 255, 0));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        var font = Raylib.GetFontDefault();
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        var random = new Random(1);
        var positions = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            positions[i] = new Vector2(random.Next(0, DesktopHost.StartWidth), random.Next(0, DesktopHost.StartHeight));
        }
        int lines = count / 4;
        int texts = count / 8;

        var clock = new Stopwatch();
        for (int frame = 0; frame < total && !Raylib.WindowShouldClose(); frame++)
        {
            clock.Start();
            float t = frame / 60f;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(11, 16, 32, 255));
            for (int i = 0; i < count; i++)
            {
                var p = positions[i];
                var dest = new Rectangle(p.X, p.Y, 24, 24);
                Raylib.DrawTexturePro(texture, source, dest, new Vector2(12, 12), t * 90f + i, new Color(0, 229, 255, 255));
            }
            for (int i = 0; i < lines; i++)
            {
                var a = positions[i];
                var b = positions[(i * 7 + 3) % count];
                Raylib.DrawLineEx(a, b, 3f, new Color(255, 43, 214, 200));
            }
            for (int i = 0; i < texts; i++)
            {
                var p = positions[(i * 13 + 5) % count];
                Raylib.DrawTextEx(font, "Coreline 1234", p, 20f, 1f, Color.White);
            }
            if (frame == total - 1 && screenshot is not null)
            {
                Screenshot.Save(screenshot, new Coreline.Platform.EngineLog());
            }
            Raylib.EndDrawing();
            clock.Stop();
        }
        double mean = clock.Elapsed.TotalMilliseconds / Math.Max(total, 1);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Bare loop: {count} sprites, {lines} lines, {texts} texts: mean frame time {mean:0.000} ms over {total} frames"));
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        return 0;
    }
}
