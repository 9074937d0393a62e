using System.Collections.Generic;
using System.Numerics;
using Coreline.Desktop.Host;
using Coreline.Platform.Input;
using Xunit;

namespace Coreline.Tests.Desktop;

public sealed class HostLoopTests
{
    /// <summary>A host that offers the same pointer every frame and writes down what the loop asked of it.</summary>
    private sealed class RecordingHost : IHostWindow
    {
        private readonly TestHost _test;

        public RecordingHost(TestHost test) => _test = test;

        public List<string> Calls { get; } = new();

        public List<Vector2> Seen { get; } = new();

        /// <summary>Frames until the window is closed.</summary>
        public int OpenFor { get; init; } = int.MaxValue;

        private int _begun;

        public bool KeepsRunning => _begun < OpenFor;

        public List<bool> Focused { get; } = new();

        public float BeginFrame()
        {
            Calls.Add("begin");
            _begun++;
            return 1f / 60f;
        }

        /// <summary>
        /// The fixed, non-zero point makes it visible if host input leaks into a scripted run.
        /// </summary>
        public InputFrame SampleInput() => new() { Pointer = new Vector2(5f, 5f) };

        public void AfterStep()
        {
            Calls.Add("step");
            Seen.Add(_test.Engine.Input.PointerPosition);
            Focused.Add(_test.Engine.Input.Focused);
        }

        public void EndFrame(bool last) => Calls.Add(last ? "last" : "end");

        public void StoppedEarly() => Calls.Add("stopped");
    }

    private static HostLoop Loop(TestHost test, ScriptedInput? script, long limit, params string[] args) =>
        new(test.Engine, DesktopOptions.Parse(args), script, test.Root, limit);

    [Fact]
    public void The_script_drives_alone_and_holds_its_last_line_until_the_next()
    {
        using var test = new TestHost(inMemorySettings: true);
        var script = ScriptedInput.Parse("2 100 100 0 -\n4 200 200 0 -\n");
        var host = new RecordingHost(test);

        var loop = Loop(test, script, 5);
        loop.Run(host);

        Assert.Equal(5, loop.Frames);
        // Frame 1 has no line yet: the game sees no input, never the host's pointer.
        Assert.Equal(new[] { Vector2.Zero, new(100, 100), new(100, 100), new(200, 200), new(200, 200) }, host.Seen);
    }

    [Fact]
    public void Without_a_script_the_host_input_is_stepped_and_a_scripted_quit_ends_after_its_frame()
    {
        using var test = new TestHost(inMemorySettings: true);
        var host = new RecordingHost(test);

        var loop = Loop(test, null, 2);
        loop.Run(host);

        Assert.Equal(new[] { new Vector2(5, 5), new(5, 5) }, host.Seen);
        Assert.Equal(new[] { "begin", "step", "end", "begin", "step", "last" }, host.Calls);

        using var quitting = new TestHost(inMemorySettings: true);
        // The limit of 100 lies far beyond the script, so a count of 3 can only come from the
        // quit.
        var quitLoop = Loop(quitting, ScriptedInput.Parse("3 quit\n"), 100);
        quitLoop.Run(new RecordingHost(quitting));
        Assert.Equal(3, quitLoop.Frames);
    }

    [Fact]
    public void Broken_content_stops_the_engine_but_not_the_frames()
    {
        using var test = new TestHost(inMemorySettings: true);
        test.Engine.ReportFatal("content/Scenes/Broken.json: no such file");
        var host = new RecordingHost(test);

        var loop = Loop(test, null, 3);
        loop.Run(host);

        Assert.True(loop.Halted);
        Assert.Equal(3, loop.Frames);
        // The loop counted three frames while engine time stood still; the call list agrees, with
        // no "step" between begin and end.
        Assert.Equal(0, test.Engine.Time.FrameCount);
        Assert.Equal(new[] { "begin", "end", "begin", "end", "begin", "last" }, host.Calls);
    }

    [Theory]
    [InlineData(10, "", 3, "end", true)]       // the window closed after three frames
    [InlineData(3, "", 100, "last", false)]    // the last frame ran
    [InlineData(10, "2 quit\n", 100, "last", false)] // the script said quit
    public void A_run_stopped_before_its_last_frame_is_told_to_the_host_once(long limit, string script, int openFor, string lastFrame, bool stopped)
    {
        using var test = new TestHost(inMemorySettings: true);
        var host = new RecordingHost(test) { OpenFor = openFor };

        Loop(test, script.Length == 0 ? null : ScriptedInput.Parse(script), limit).Run(host);

        Assert.Equal(stopped ? new[] { lastFrame, "stopped" } : new[] { "step", lastFrame }, host.Calls.GetRange(host.Calls.Count - 2, 2).ToArray());
        Assert.Equal(stopped ? 1 : 0, host.Calls.FindAll(c => c == "stopped").Count);
    }

    [Fact]
    public void While_the_window_is_minimised_the_game_is_out_of_focus_even_when_a_script_steers()
    {
        using var test = new TestHost(inMemorySettings: true);
        var host = new RecordingHost(test);
        var loop = Loop(test, ScriptedInput.Parse("1-9 100 100 0 -\n"), 9);

        var steps = new Queue<bool>(new[] { false, false, true, true, true, false, false, false, false });
        var minimising = new MinimisingHost(host, steps);
        loop.Run(minimising);

        Assert.Equal(new[] { true, true, false, false, false, true, true, true, true }, host.Focused);
    }

    /// <summary>The recording host, minimised or not frame by frame as the queue says.</summary>
    private sealed class MinimisingHost(RecordingHost inner, Queue<bool> minimised) : IHostWindow
    {
        private bool _now;

        public bool KeepsRunning => inner.KeepsRunning;

        public bool Minimised => _now;

        public float BeginFrame()
        {
            _now = minimised.Count > 0 && minimised.Dequeue();
            return inner.BeginFrame();
        }

        public InputFrame SampleInput() => inner.SampleInput();

        public void AfterStep() => inner.AfterStep();

        public void EndFrame(bool last) => inner.EndFrame(last);
    }

    /// <summary>
    /// A window whose frames are counted as they end, with what the engine stood at in each. After
    /// <paramref name="openAfter"/> frames it opens the test's gate and waits for the worker (the
    /// test's own wait, not the frame's: a busy machine may take its time), and it closes once the
    /// scene <paramref name="until"/> is in, or a few frames later if it never comes.
    /// </summary>
    private sealed class GatedLoadHost(TestHost test, System.Threading.ManualResetEventSlim gate, int openAfter, string until) : IHostWindow
    {
        public List<(string? Scene, long EngineFrame, bool Held)> Ended { get; } = new();

        public bool KeepsRunning => Ended.Count < openAfter + 5 && (Ended.Count == 0 || Ended[^1].Scene != until);

        public float BeginFrame() => 1f / 60f;

        public InputFrame SampleInput() => default;

        public void AfterStep()
        {
        }

        public void EndFrame(bool last)
        {
            var scenes = test.Engine.Scenes;
            Ended.Add((scenes.ActiveSceneName, test.Engine.Time.FrameCount, scenes.LoadHeld));
            if (Ended.Count == openAfter)
            {
                gate.Set();
                scenes.WaitForPreparations();
            }
        }
    }

    [Fact]
    public void Frames_go_on_being_presented_while_a_scene_change_waits_for_its_preparation()
    {
        using var content = new TempContent();
        content.Write("Scenes/First.json", """{ "objects": [ { "name": "First" } ] }""");
        content.Write("Scenes/Next.json", """{ "objects": [ { "name": "Next", "children": [ { "name": "Child" } ] } ] }""");
        using var test = new TestHost(content.Root, inMemorySettings: true);
        using var gate = new System.Threading.ManualResetEventSlim(false);
        var scenes = test.Engine.Scenes;
        scenes.LoadSceneNow("First");
        scenes.LoadsWaitForPreparation = true;
        scenes.PreparationGate = gate;
        scenes.LoadScene("Next");
        var host = new GatedLoadHost(test, gate, openAfter: 30, until: "Next");

        Loop(test, null, long.MaxValue).Run(host);

        // The first frame asked for the load at its end; its preparation is held on the worker by
        // the gate for the next 29 frames, which are presented with the engine standing still.
        Assert.Equal(("First", 1L, true), host.Ended[0]);
        for (int i = 1; i < 30; i++)
        {
            Assert.Equal(("First", 1L, true), host.Ended[i]);
        }
        // Once the worker is done, the next frame swaps the scene before its step, and the engine
        // steps on from the frame it had reached.
        Assert.Equal(31, host.Ended.Count);
        Assert.Equal(("Next", 2L, false), host.Ended[30]);
        Assert.NotNull(test.Engine.Find("Next/Child"));
        Assert.Null(test.Engine.Find("First"));
    }
}
