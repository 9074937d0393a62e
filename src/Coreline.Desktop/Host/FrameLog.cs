using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Text;
using Coreline.Platform.Objects;
using Coreline.Player;

namespace Coreline.Desktop.Host;

/// <summary>
/// --frame-log FILE: what each presented frame showed and when it was presented, for the benches
/// that measure the window from outside (pacing, input latency, a scripted session). A frame's
/// line is taken just after its present (before the frame cap's wait): the monotonic clock (the one Stopwatch reads, the same in
/// every process of the machine), the scene, whether a stage's core was alive (1), dead (0) or no
/// stage ran (-), where the ship was drawn and the buttons pressed so far in the scene; then the game's own
/// work on the main thread that frame (from the read of the events to the drawing, in µs: the
/// script, the input and the engine's steps, a scene swap included), the drawing up to the present
/// (µs), the bytes the main thread allocated, the garbage collections that ran and the scene
/// loads done so far. The lines are
/// kept in memory and written when the run ends, so the log costs a frame nothing but a few stores.
/// </summary>
internal sealed class FrameLog
{
    private readonly string _path;
    private readonly int _cap;
    private long[] _ticks = new long[4096];
    private float[] _x = new float[4096];
    private float[] _y = new float[4096];
    private int[] _presses = new int[4096];
    private string?[] _scenes = new string?[4096];
    private char[] _alive = new char[4096];
    private int[] _stepUs = new int[4096];
    private int[] _drawUs = new int[4096];
    private long[] _allocated = new long[4096];
    private int[] _collections = new int[4096];
    private int[] _loads = new int[4096];
    private int _loadsDone;
    private int _count;

    public FrameLog(string path, int cap)
    {
        _path = path;
        _cap = cap;
    }

    /// <summary>Counts the engine's scene loads from now on (once no other thread builds its scenes).</summary>
    public void Follow(Engine engine) => engine.Scenes.SceneLoaded += _ => _loadsDone++;

    /// <summary>
    /// Notes the frame presented at <paramref name="now"/> (Stopwatch ticks) whose step began at
    /// <paramref name="began"/> and whose drawing at <paramref name="drawn"/>, with what it allocated
    /// and the collections that ran in it.
    /// </summary>
    public void Presented(Engine engine, long began, long drawn, long now, long allocated, int collections)
    {
        if (_count == _ticks.Length)
        {
            int size = _count * 2;
            Array.Resize(ref _ticks, size);
            Array.Resize(ref _x, size);
            Array.Resize(ref _y, size);
            Array.Resize(ref _presses, size);
            Array.Resize(ref _scenes, size);
            Array.Resize(ref _alive, size);
            Array.Resize(ref _stepUs, size);
            Array.Resize(ref _drawUs, size);
            Array.Resize(ref _allocated, size);
            Array.Resize(ref _collections, size);
            Array.Resize(ref _loads, size);
        }
        var ship = engine.FindFirst<PlayerCharacterController>();
        // Where the frame drew the ship (between its physics states), which is what the player saw.
        var position = ship is null ? default : ship.Transform.DrawnPosition;
        _ticks[_count] = now;
        _x[_count] = position.X;
        _y[_count] = position.Y;
        _presses[_count] = engine.FindFirst<UIController>()?.Presses ?? 0;
        _scenes[_count] = engine.Scenes.ActiveSceneName;
        var stage = engine.FindFirst<Coreline.Stage.StageManager>();
        _alive[_count] = stage is null ? '-' : stage.scoreManager is { Hp: > 0f } ? '1' : '0';
        _stepUs[_count] = Micros(drawn - began);
        _drawUs[_count] = Micros(now - drawn);
        _allocated[_count] = allocated;
        _collections[_count] = collections;
        _loads[_count] = _loadsDone;
        _count++;
    }

    private static int Micros(long ticks) => (int)Math.Min(int.MaxValue, ticks * 1_000_000 / Stopwatch.Frequency);

    /// <summary>Writes the log: a header with the clock's rate and the frame cap, then a line a frame.</summary>
    public void Write(EngineLog log)
    {
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append(c, $"# frame-log ticks-per-second {Stopwatch.Frequency} cap {_cap}\n");
        text.Append("# frame ticks scene alive ship-x ship-y presses step-us draw-us allocated-bytes collections loads\n");
        for (int i = 0; i < _count; i++)
        {
            text.Append(c, $"{i + 1} {_ticks[i]} {_scenes[i] ?? "-"} {_alive[i]} {_x[i]:0.####} {_y[i]:0.####} {_presses[i]} {_stepUs[i]} {_drawUs[i]} {_allocated[i]} {_collections[i]} {_loads[i]}\n");
        }
        try
        {
            File.WriteAllText(_path, text.ToString());
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            log.Error($"The frame log could not be written to {_path}: {exception.Message}");
        }
    }
}
