using System.Collections.Generic;
using System.Numerics;
using Coreline.Desktop.Host;
using Coreline.Platform.Input;
using Xunit;

namespace Coreline.Tests.Desktop;

[Collection(EngineCollection.Name)]
public sealed class HostLoopTests
{
    /// <summary>A host that offers the same pointer every frame and writes down what the loop asked of it.</summary>
    private sealed class RecordingHost : IHostWindow
    {
        private readonly TestHost _test;

        public RecordingHost(TestHost test) => _test = test;

        public List<string> Calls { get; } = new();

        public List<Vector2> Seen { get; } = new();

        public bool KeepsRunning => true;

        public float BeginFrame()
        {
            Calls.Add("begin");
            return 1f / 60f;
        }

        public InputFrame SampleInput() => new() { Pointer = new Vector2(5f, 5f) };

        public void AfterStep()
        {
            Calls.Add("step");
            Seen.Add(_test.Engine.Input.PointerPosition);
        }

        public void EndFrame(bool last) => Calls.Add(last ? "last" : "end");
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
        Assert.Equal(0, test.Engine.Time.FrameCount);
        Assert.Equal(new[] { "begin", "end", "begin", "end", "begin", "last" }, host.Calls);
    }
}
