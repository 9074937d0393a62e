using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Coreline.Desktop.Audio;
using Coreline.Desktop.Input;
using Coreline.Desktop.Rendering;
using Coreline.Desktop.Replay;
using Coreline.Desktop.Text;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;
using Raylib_cs;

namespace Coreline.Desktop.Host;

/// <summary>
/// The game in a window: a resizable 1280x720 window with vsync, the engine stepped once a frame with
/// the window's input, audio kept in step, and the world and canvas drawn. F11 toggles full screen;
/// Escape belongs to the game. Closing the window ends the run cleanly: the engine is disposed first
/// (destruction steps run, files get written), then textures, fonts and sounds are unloaded, and the
/// audio device and the window close last.
/// </summary>
internal sealed class DesktopHost : IHostWindow, IDisposable
{
    public const int StartWidth = 1280;
    public const int StartHeight = 720;

    private readonly DesktopOptions _options;
    private readonly ScriptedInput? _script;
    private Engine? _engine;
    private TextureAtlas? _atlas;
    private FontSet? _fonts;
    private RaylibRenderer? _renderer;
    private RaylibAudio? _audio;
    private AudioSync? _audioSync;
    private readonly IStartScene? _start;
    private RaylibInput? _input;
    private HostLoop? _loop;
    private ReplayViewer? _replay;
    private readonly ReplayOverlay _replayOverlay = new();
    private string? _screenshot;
    private bool _shotMissing;
    private bool _screenshotSaved;
    private long _measureFrom;
    private long _allocatedAtStart;
    private double _timeAtMeasure;
    private readonly Stopwatch _clock = new();
    private StartupClock? _startup;
    private Task? _sceneLoad;
    private int _width;
    private int _height;
    private bool _windowOpen;
    private bool _drawing;
    private bool _crashed;
    private string? _launchDirectory;
    private int _windowedWidth = StartWidth;
    private int _windowedHeight = StartHeight;

    private FrameLog? _frameLog;
    private FramePacer? _pacer;
    private float _frameTime;
    private long _frameBegan;
    private long _allocatedBefore;
    private int _collectionsBefore;

    /// <summary>A host for the command line; <paramref name="start"/> is built in place of the content's first scene if given.</summary>
    public DesktopHost(DesktopOptions options, ScriptedInput? script, IStartScene? start = null)
    {
        _options = options;
        _script = script;
        _start = start;
    }

    public int Run()
    {
        try
        {
            return RunGame();
        }
        catch (Exception fault) when (_windowOpen && fault is not OptionException)
        {
            // A fault nobody caught: the game stops, writes its report and says where it is until the window is closed.
            string? report = CrashReport.Handle(_options, fault, Console.Error, out string problem);
            ShowCrash(fault, report, problem);
            return CrashReport.ExitCode;
        }
    }

    private int RunGame()
    {
        _startup = _options.FirstFrame ? new StartupClock() : null;
        var engineOptions = Startup.EngineOptionsFor(_options);
        engineOptions.ScreenWidth = StartWidth;
        engineOptions.ScreenHeight = StartHeight;
        _engine = new Engine(engineOptions);
        CrashReport.Follow(_engine.Log);
        _startup?.Mark("engine");
        var engine = _engine;
        var log = engine.Log;

        _screenshot = _options.Screenshot is null ? null : Path.GetFullPath(_options.Screenshot);
        // raylib takes the working directory for its own screenshots when the window opens.
        MoveIntoScreenshotFolder(engine);

        // While the window opens, the first scene is built on a thread of its own (it needs neither
        // the window nor the textures), and the pictures and the font are read and drawn on worker
        // threads. Until the scene is built the engine is that thread's; this one only logs.
        var sceneLoad = _sceneLoad = Task.Factory.StartNew(() => Startup.StartScene(engine, _options, _start),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var atlasLoad = TextureAtlas.Begin(engine.Resources.ContentRoot, _start?.AtlasEntries);
        var fontLoad = FontSet.Begin(engine.Resources.ContentRoot, _start?.Text);
        if (_startup is { } clock)
        {
            sceneLoad.ContinueWith(_ => clock.Ready("scene"), TaskContinuationOptions.ExecuteSynchronously);
            atlasLoad.ContinueWith(_ => clock.Ready("pictures"), TaskContinuationOptions.ExecuteSynchronously);
            fontLoad.ContinueWith(_ => clock.Ready("font"), TaskContinuationOptions.ExecuteSynchronously);
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib stops the loop while the window is minimised unless told to keep it running: the
        // run would neither pause (the pause comes from the frames) nor serve a signal until restored.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (!_options.NoVsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(StartWidth, StartHeight, "Coreline");
        _windowOpen = Raylib.IsWindowReady();
        if (!_windowOpen)
        {
            log.Error("The window could not be opened (is there a display? try --headless).");
            return 1;
        }
        int cap = FrameCap(_options, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        log.Info($"Frame cap {cap} (0: none)");
        Raylib.SetTargetFPS(cap);
        _frameLog = _options.FrameLog is { } logPath ? new FrameLog(logPath, cap) : null;
        // The game's frames end with the host's own present and wait (raylib's cap stays for the crash screen).
        _pacer = new FramePacer(cap);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        _startup?.Mark("window");

        _atlas = TextureAtlas.Finish(atlasLoad, log);
        _startup?.Mark("atlas");
        _fonts = FontSet.Finish(fontLoad, log);
        _startup?.Mark("font");
        _renderer = new RaylibRenderer(_atlas, _fonts) { Savings = _options.Savings };
        _audio = new RaylibAudio(engine.Resources.ContentRoot, log);
        _audioSync = new AudioSync(_audio);
        _input = new RaylibInput();
        _startup?.Mark("audio");
        sceneLoad.GetAwaiter().GetResult();
        _sceneLoad = null;
        _startup?.Mark("scene");
        // A scene change that finds its scene not yet read and checked on a worker waits for it
        // with the frames going on, so no frame does that work.
        engine.Scenes.LoadsWaitForPreparation = true;
        // Nor does the frame that leaves a stage wait for the disk (the engine waits at its end).
        engine.PlayerWrites.InBackground = true;
        _frameLog?.Follow(engine);

        _replay = new ReplayViewer(engine);
        long limit = _options.Frames ?? long.MaxValue;
        var loop = _loop = new HostLoop(engine, _options, _script, _launchDirectory!, limit);
        // Frame time and allocation are measured over the second half of a timed run, once everything
        // is loaded: the first frames build scenes and warm caches, which is start-up, not a frame.
        _measureFrom = limit == long.MaxValue ? long.MaxValue : Math.Max(1, limit / 2);
        _clock.Restart();
        loop.Run(this);
        _frameLog?.Write(log);
        long frames = loop.Frames;
        if (_options.Frames is not null)
        {
            // A run stopped before the second half (a close, a signal) has no figures to give.
            long measured = Math.Max(0, frames - _measureFrom);
            double mean = measured > 0 ? (_clock.Elapsed.TotalMilliseconds - _timeAtMeasure) / measured : 0;
            double perFrame = measured > 0 ? (double)(GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart) / measured : 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Ran {frames} frames; over the last {measured}: mean frame time {mean:0.000} ms, {perFrame:0} bytes allocated per frame"));
            var drawn = _renderer.Drawn;
            double shown = Math.Max(drawn.Frames, 1);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Drew per frame on average {drawn.Sprites / shown:0} sprites, {drawn.Lines / shown:0} lines, {drawn.Texts / shown:0} texts, {drawn.Folded / shown:0.0} overlays folded; the background from its copy in {100 * drawn.BackgroundCopies / shown:0} % of the frames"));
        }
        // A picture that was asked for and not saved fails the run: a script waiting for it must know.
        bool pictureMissing = _shotMissing || (_screenshot is not null && !_screenshotSaved);
        return loop.Halted || pictureMissing ? 1 : 0;
    }

    public bool KeepsRunning => !Raylib.WindowShouldClose();

    public float BeginFrame()
    {
        if (_frameLog is not null)
        {
            _frameBegan = Stopwatch.GetTimestamp();
            _allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            _collectionsBefore = GC.CollectionCount(0);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            ToggleFullScreen();
        }
        _width = Raylib.GetScreenWidth();
        _height = Raylib.GetScreenHeight();
        _engine!.Screen.Resize(_width, _height);
        return _options.FixedRate is int rate ? 1f / rate : _frameTime;
    }

    /// <summary>
    /// The most frames a second: the one given with --fps; none without vsync (timing runs);
    /// otherwise the monitor's refresh, so that vsync paces the game at 60, 75, 144 or 240 Hz alike.
    /// A display that reports no refresh rate (Xvfb, which has no vsync either) is held to 60.
    /// </summary>
    internal static int FrameCap(DesktopOptions options, int monitorRefresh)
    {
        if (options.Fps is int fps)
        {
            return fps;
        }
        if (options.NoVsync)
        {
            return 0;
        }
        return monitorRefresh > 0 ? monitorRefresh : 60;
    }

    public InputFrame SampleInput() => _input!.Sample(_height);

    public bool Minimised => Raylib.IsWindowMinimized();

    public InputFrame Filter(InputFrame input) => _replay!.Handle(input, _width, _height);

    public int StepsThisFrame() => _replay!.StepsThisFrame();

    // A replay steps in its run's own frames, so it plays as it was recorded at any refresh rate.
    public float StepTime(float frameTime) => _replay!.Active ? _replay.NextFrameTime() : frameTime;

    public void AfterStep() => _audioSync!.Sync(_engine!.AudioSources);

    public void EndFrame(bool last)
    {
        var loop = _loop!;
        if (loop.Frames == _measureFrom)
        {
            _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
            _timeAtMeasure = _clock.Elapsed.TotalMilliseconds;
        }
        long drawn = Stopwatch.GetTimestamp();
        Draw(last, loop.Commands.Shots);
        var pacer = _pacer!;
        _frameLog?.Presented(_engine!, _frameBegan, drawn, pacer.PresentedAt,
            GC.GetAllocatedBytesForCurrentThread() - _allocatedBefore, GC.CollectionCount(0) - _collectionsBefore);
        _frameTime = pacer.WaitAndPoll();
        if (loop.Frames == 1)
        {
            if (_startup is not null)
            {
                ReportFirstFrame(_startup);
            }
            if (!_options.NoWarmUp)
            {
                CodeWarmUp.Begin(typeof(Coreline.Stage.StageManager).Assembly, typeof(Engine).Assembly, typeof(DesktopHost).Assembly);
            }
        }
    }

    /// <summary>
    /// A run stopped before its last frame (the window closed, a signal) that was to end with a
    /// picture draws the moment it stopped at once more and saves that, or says why it cannot.
    /// </summary>
    public void StoppedEarly()
    {
        if (_screenshot is null || _screenshotSaved || !_windowOpen)
        {
            return;
        }
        var log = _engine!.Log;
        log.Info($"The run stopped at frame {_loop!.Frames}, before its last; the screenshot shows that frame.");
        Draw(last: true, Array.Empty<string>());
        if (!_screenshotSaved && (_width <= 0 || _height <= 0 || Raylib.IsWindowMinimized()))
        {
            log.Error($"No screenshot was saved to {_screenshot}: the window was minimised or had no size when the run stopped.");
        }
    }

    /// <summary>Draws the frame and saves the pictures it is to give: the script's shots, and on the last frame --screenshot.</summary>
    private void Draw(bool last, IReadOnlyList<string> shots)
    {
        var engine = _engine!;
        Raylib.BeginDrawing();
        _drawing = true;
        // A minimised or zero-sized window has nothing to draw into; the game keeps running.
        if (_loop!.Halted)
        {
            // Broken content: the game does not run; the window says why until it is closed.
            DrawFatal(BrokenTitle, engine.FatalError!, BrokenHint, _width, _height);
            if (last && _screenshot is not null)
            {
                _screenshotSaved = Screenshot.Save(_screenshot, engine.Log);
            }
        }
        else if (_width > 0 && _height > 0 && !Raylib.IsWindowMinimized())
        {
            _renderer!.Draw(engine, _width, _height);
            _replayOverlay.Draw(_replay!, _renderer, _width, _height);
            for (int i = 0; i < shots.Count; i++)
            {
                _shotMissing |= !Screenshot.Save(shots[i], engine.Log);
            }
            if (last && _screenshot is not null)
            {
                _screenshotSaved = Screenshot.Save(_screenshot, engine.Log);
            }
        }
        if (_pacer is { } pacer)
        {
            pacer.Present();
        }
        else
        {
            Raylib.EndDrawing();
        }
        _drawing = false;
    }

    private const string BrokenTitle = "Coreline cannot go on: its content is broken.";
    private const string BrokenHint = "Mend the file named above (--check-content lists every fault), then start again. Close the window to quit.";

    /// <summary>The screen that says why the game stopped, in raylib's own font (it needs nothing loaded).</summary>
    private static void DrawFatal(string title, string message, string hint, int width, int height)
    {
        const int TextSize = 20;
        const int LineHeight = 28;
        Raylib.ClearBackground(new Raylib_cs.Color(12, 14, 24, 255));
        var lines = FatalLines(message, Math.Max(200, width - 80), static text => Raylib.MeasureText(text, TextSize));
        int y = Math.Max(20, height / 2 - (lines.Count * LineHeight + 96) / 2);
        Raylib.DrawText(title, 40, y, 28, new Raylib_cs.Color(255, 120, 140, 255));
        int line = y + 48;
        foreach (var text in lines)
        {
            Raylib.DrawText(text, 40, line, TextSize, new Raylib_cs.Color(232, 246, 255, 255));
            line += LineHeight;
        }
        Raylib.DrawText(hint, 40, line + 20, 16, new Raylib_cs.Color(150, 170, 190, 255));
    }

    /// <summary>What the crash screen says: the fault, and where its report is (or why there is none).</summary>
    internal static string CrashMessage(Exception fault, string? report, string problem) =>
        $"{fault.GetType().Name}: {fault.Message}\n\n" + (report is not null ? $"A crash report was written to\n{report}" : $"No crash report: {problem}.");

    /// <summary>
    /// After a fault nobody caught: the game is left as the fault left it, and the window shows what
    /// happened and where the report is until it is closed (or the run's --frames are done; the
    /// --screenshot is then of this screen).
    /// </summary>
    private void ShowCrash(Exception fault, string? report, string problem)
    {
        _crashed = true;
        // The fault may have come halfway through a picture: whatever it left begun is ended first.
        Raylib.EndScissorMode();
        Raylib.EndBlendMode();
        Raylib.EndMode2D();
        Raylib.EndTextureMode();
        if (_drawing)
        {
            Raylib.EndDrawing();
            _drawing = false;
        }
        string message = CrashMessage(fault, report, problem);
        const string Title = "Coreline stopped on a fault it did not expect.";
        string hint = report is not null
            ? "Please send that file with a few words on what you were doing. Close the window to quit."
            : "Close the window to quit.";
        long frames = _loop?.Frames ?? 0;
        long limit = _options.Frames ?? long.MaxValue;
        while (!Raylib.WindowShouldClose() && StopSignal.Requested is null && frames < limit)
        {
            Raylib.BeginDrawing();
            DrawFatal(Title, message, hint, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            frames++;
            if (frames == limit && _screenshot is not null)
            {
                Screenshot.Save(_screenshot, _engine?.Log ?? new EngineLog());
            }
            Raylib.EndDrawing();
        }
    }

    /// <summary>The message cut into lines no wider than <paramref name="maxWidth"/>, at spaces where it can be.</summary>
    internal static List<string> FatalLines(string message, int maxWidth, Func<string, int> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in message.Split('\n'))
        {
            string current = "";
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = current.Length == 0 ? word : current + " " + word;
                if (measure(candidate) <= maxWidth)
                {
                    current = candidate;
                    continue;
                }
                if (current.Length > 0)
                {
                    lines.Add(current);
                }
                // A word wider than the line (a long path) is cut where it must be.
                current = word;
                while (current.Length > 1 && measure(current) > maxWidth)
                {
                    int fit = current.Length - 1;
                    while (fit > 1 && measure(current[..fit]) > maxWidth)
                    {
                        fit--;
                    }
                    lines.Add(current[..fit]);
                    current = current[fit..];
                }
            }
            lines.Add(current);
        }
        return lines;
    }

    /// <summary>Start-up figures: how long after the process started the first frame was on screen.</summary>
    private static void ReportFirstFrame(StartupClock startup)
    {
        startup.Mark("first frame");
        double milliseconds = startup.SinceProcessStart;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"First frame drawn {milliseconds:0.0} ms after the process started"));
        Console.WriteLine(startup.Phases);
        if (startup.ReadyTimes is { } ready)
        {
            Console.WriteLine(ready);
        }
        Console.Out.Flush();
    }

    /// <summary>
    /// raylib itself saves a picture of the window when F12 is pressed, into the working directory.
    /// The host works from the data directory's screenshots folder, so those pictures land there
    /// rather than wherever the game was started. Paths from the command line are resolved before.
    /// </summary>
    private void MoveIntoScreenshotFolder(Engine engine)
    {
        _launchDirectory = Environment.CurrentDirectory;
        if (engine.Options.NoDataFiles)
        {
            // A run without a player and without a data folder of its own makes nothing in the player's.
            return;
        }
        string folder = Path.Combine(engine.DataDirectory, "screenshots");
        try
        {
            Directory.CreateDirectory(folder);
            Environment.CurrentDirectory = folder;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warning($"Could not use {folder} for F12 screenshots: {exception.Message}");
        }
    }

    private void ToggleFullScreen()
    {
        if (Raylib.IsWindowFullscreen())
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
            return;
        }
        _windowedWidth = Raylib.GetScreenWidth();
        _windowedHeight = Raylib.GetScreenHeight();
        int monitor = Raylib.GetCurrentMonitor();
        // Full screen takes the monitor's own size, so the picture is not stretched.
        Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.ToggleFullscreen();
    }

    /// <summary>Waits until the task has ended, however it ended (its faults are its own to report).</summary>
    private static void Settle(Task task) => task.ContinueWith(static _ => { }, TaskScheduler.Default).Wait();

    /// <summary>Ends the run in the order raylib needs: nothing of raylib may be unloaded after the window closes.</summary>
    public void Dispose()
    {
        // A run that ends before the first scene is built (the window did not open) lets it finish:
        // the engine is not for two threads.
        if (_sceneLoad is { } building)
        {
            Settle(building);
            _sceneLoad = null;
        }
        if (_crashed && _engine is { } halfway)
        {
            CrashReport.EndEngine(halfway);
        }
        _engine?.Dispose();
        _engine = null;
        _audioSync?.Dispose();
        _renderer?.Dispose();
        _atlas?.Dispose();
        _fonts?.Dispose();
        _audio?.Dispose();
        _start?.Dispose();
        _audioSync = null;
        _renderer = null;
        _atlas = null;
        _fonts = null;
        _audio = null;
        if (_windowOpen)
        {
            Raylib.CloseWindow();
            _windowOpen = false;
        }
        if (_launchDirectory is not null)
        {
            Environment.CurrentDirectory = _launchDirectory;
        }
    }
}
