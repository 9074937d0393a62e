using System;
using System.IO;
using Coreline.Desktop.Host;
using Coreline.Desktop.Rendering;
using Coreline.Desktop.Text;
using Coreline.Platform.Objects;
using Raylib_cs;

namespace Coreline.Bench;

/// <summary>
/// The window the drawing benches measure in (run them under xvfb-run): opened at the desktop host's
/// starting size with no frame cap, a scratch folder for the engine's data, and both taken down after.
/// </summary>
internal static class BenchWindow
{
    /// <summary>Runs <paramref name="measure"/> with the scratch folder's path; 1 where no window opens.</summary>
    public static int Run(string title, bool resizable, Func<string, int> measure)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (resizable)
        {
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        }
        Raylib.InitWindow(DesktopHost.StartWidth, DesktopHost.StartHeight, title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened (run under xvfb-run).");
            return 1;
        }
        Raylib.SetTargetFPS(0);
        string root = Path.Combine(Path.GetTempPath(), "coreline-bench-" + Environment.ProcessId);
        try
        {
            return measure(root);
        }
        finally
        {
            Raylib.CloseWindow();
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }
}

/// <summary>
/// A stage loaded in the bench's window as the desktop host loads it: the engine (seeded, settings in
/// memory), the picture atlas, the fonts and the renderer.
/// </summary>
internal sealed class BenchStage : IDisposable
{
    private BenchStage(Engine engine, TextureAtlas atlas, FontSet fonts, RaylibRenderer renderer)
    {
        Engine = engine;
        Atlas = atlas;
        Fonts = fonts;
        Renderer = renderer;
    }

    public Engine Engine { get; }

    public TextureAtlas Atlas { get; }

    public FontSet Fonts { get; }

    public RaylibRenderer Renderer { get; }

    /// <summary>Loads <c>00.Scenes/<paramref name="stage"/></c> with its data kept under <paramref name="root"/>.</summary>
    public static BenchStage Load(string root, string stage)
    {
        var engine = new Engine(new EngineOptions
        {
            InMemorySettings = true,
            DataDir = root,
            LogToConsole = false,
            Seed = 5,
            ScreenWidth = DesktopHost.StartWidth,
            ScreenHeight = DesktopHost.StartHeight,
        });
        var atlas = TextureAtlas.Build(engine.Resources.ContentRoot, engine.Log);
        var fonts = FontSet.Load(engine.Resources.ContentRoot, null, engine.Log);
        var loaded = new BenchStage(engine, atlas, fonts, new RaylibRenderer(atlas, fonts));
        engine.Scenes.LoadSceneNow("00.Scenes/" + stage);
        return loaded;
    }

    public void Dispose()
    {
        Renderer.Dispose();
        Fonts.Dispose();
        Atlas.Dispose();
        Engine.Dispose();
    }
}
