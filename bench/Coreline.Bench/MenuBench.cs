using System;
using System.Globalization;
using System.IO;
using System.Numerics;
using Coreline.Menus;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;

namespace Coreline.Bench;

/// <summary>
/// --menus [SWIPES]: the stage select scene, headless, with a page swipe (a drag of half the screen,
/// to the left, then back to the right once the last page is reached) every 30 frames. After one
/// warm-up round trip through every page it prints the bytes allocated per frame:
/// <c>menus BYTES bytes per frame over FRAMES frames, SWIPES swipes</c>.
/// </summary>
public static class MenuBench
{
    private const int Period = 30;
    private const int Pages = 4;

    public static int Run(string[] args)
    {
        int swipes = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 120;
        string root = Path.Combine(Path.GetTempPath(), "coreline-menu-bench-" + Environment.ProcessId);
        try
        {
            using var host = new HeadlessHost(new EngineOptions { InMemorySettings = true, DataDir = root, LogToConsole = false, Seed = 4 });
            host.Engine.Scenes.LoadSceneNow("01.StageSelectScene");
            host.Run(60);
            var manager = host.Engine.FindFirst<StageSelectSceneManager>();
            int pageChanges = 0;
            if (manager is not null)
            {
                manager.PageChanged += _ => pageChanges++;
            }
            int warmUp = 2 * (Pages - 1);
            long before = 0;
            int frames = 0;
            for (int swipe = 0; swipe < warmUp + swipes; swipe++)
            {
                if (swipe == warmUp)
                {
                    before = GC.GetAllocatedBytesForCurrentThread();
                }
                // Left through the pages, then right back: a round trip of 2 x (pages - 1) swipes.
                bool left = swipe % (2 * (Pages - 1)) < Pages - 1;
                Swipe(host, left);
                if (swipe >= warmUp)
                {
                    frames += Period;
                }
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"menus {(double)allocated / Math.Max(frames, 1):0.0} bytes per frame over {frames} frames, {swipes} swipes ({pageChanges} page changes in all, warm-up included)"));
            return host.Engine.Log.ErrorCount == 0 ? 0 : 1;
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    /// <summary>One swipe of half the screen's width over six frames, then the rest of the period without a touch.</summary>
    private static void Swipe(HeadlessHost host, bool left)
    {
        var screen = host.Engine.Screen;
        var centre = new Vector2(screen.UsableWidth * 0.5f, screen.UsableHeight * 0.5f);
        float length = screen.UsableWidth * 0.5f * (left ? -1f : 1f);
        var from = centre - new Vector2(length * 0.5f, 0f);
        for (int i = 0; i <= 6; i++)
        {
            host.Input = new InputFrame { Pointer = from + new Vector2(length * i / 6f, 0f), PrimaryDown = true };
            host.Step();
        }
        host.Input = new InputFrame { Pointer = from + new Vector2(length, 0f), PrimaryDown = false };
        host.Run(Period - 7);
    }
}
