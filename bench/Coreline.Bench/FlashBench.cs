using System;
using System.Globalization;
using Coreline.Authoring;
using Coreline.Platform.Objects;
using Coreline.Stage;
using Raylib_cs;

namespace Coreline.Bench;

/// <summary>
/// --flashes [SECONDS] [--off]: in one window (run the bench under xvfb-run), each map played for
/// SECONDS (60) of frames at 60 a second, every drawn frame read back and counted by
/// <see cref="FlashMeter"/>. The first third of the frames is the worst-case load (both pools busy,
/// slow motion held, the core hit again and again and never dying); the rest is a fresh stage played
/// by the seeded soak bot, with its deaths, the death screen, retries, pauses and trips to the stage
/// select. The flash switch is held on (or, with --off, off) whatever the bot presses. It prints
/// <c>flashes MAP general N red N area F</c>: the most general and red flashes over the area limit
/// in any one second, and the largest fraction of a field of view that a red flash covered.
/// </summary>
public static class FlashBench
{
    private const int FramesPerSecond = 60;
    private const int Step = 4;

    private static string? _pictures;

    public static int Run(string[] args)
    {
        bool off = Array.IndexOf(args, "--off") >= 0;
        args = Array.FindAll(args, a => a != "--off");
        // --shake STEPS holds the shake strength at STEPS quarters (4, the default, is full).
        int shakeAt = Array.IndexOf(args, "--shake");
        int shake = CameraShake.StrengthSteps;
        if (shakeAt >= 0 && shakeAt + 1 < args.Length)
        {
            shake = int.Parse(args[shakeAt + 1], CultureInfo.InvariantCulture);
            args = [.. args[..shakeAt], .. args[(shakeAt + 2)..]];
        }
        // --pictures DIR saves the frame at which a map's count of either kind first grew.
        int at = Array.IndexOf(args, "--pictures");
        if (at >= 0 && at + 1 < args.Length)
        {
            _pictures = System.IO.Path.GetFullPath(args[at + 1]);
            System.IO.Directory.CreateDirectory(_pictures);
            args = args[..at];
        }
        int seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 60;
        return BenchWindow.Run("Coreline flash bench", resizable: false, root =>
        {
            int worst = 0;
            foreach (var map in new[] { "Cyberpunk", "Flame" })
            {
                var meter = new FlashMeter(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Step, FramesPerSecond);
                int frames = seconds * FramesPerSecond;
                Play(root, map, frames / 3, worstCase: true, off, shake, meter);
                Play(root, map, frames - (frames / 3), worstCase: false, off, shake, meter);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"flashes {map}{(off ? " (switch off)" : "")} general {meter.MostGeneral} red {meter.MostRed} area {meter.LargestRedArea:0.000}"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {meter.Frames} frames; the largest fraction of a field with a general flash {meter.LargestGeneralArea:0.000}"));
                bool passes = meter.MostGeneral <= 3 && meter.MostRed == 0 && (!off || meter.MostGeneral == 0);
                worst = passes ? worst : 1;
            }
            return worst;
        });
    }

    private static unsafe void Play(string root, string map, int frames, bool worstCase, bool off, int shake, FlashMeter meter)
    {
        using var loaded = BenchStage.Load(root, map);
        var engine = loaded.Engine;
        var renderer = loaded.Renderer;
        engine.Settings.SetString(CameraFlash.SettingKey, off ? "False" : "True");
        engine.Step(HeadlessHost.FrameTime, default);
        if (worstCase)
        {
            WorstCaseLoad.Install(engine);
        }
        var bot = new SoakBot(engine, 11);
        for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            engine.Step(HeadlessHost.FrameTime, bot.Decide());
            // The bot changes settings now and then; the flash switch stays where the run wants it.
            engine.Settings.SetString(CameraFlash.SettingKey, off ? "False" : "True");
            engine.Settings.SetInt(CameraShake.StrengthKey, shake);
            Raylib.BeginDrawing();
            renderer.Draw(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                int stride = image.Width * 4;
                int general = meter.MostGeneral;
                int red = meter.MostRed;
                meter.Add(new ReadOnlySpan<byte>(image.Data, stride * image.Height), stride);
                if (_pictures is not null && (meter.MostGeneral > general || meter.MostRed > red))
                {
                    Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
                    Raylib.ExportImage(image, System.IO.Path.Combine(_pictures,
                        string.Create(CultureInfo.InvariantCulture, $"{map}-{(worstCase ? "load" : "bot")}-{frame:00000}-g{meter.MostGeneral}-r{meter.MostRed}.png")));
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
        }
    }
}
