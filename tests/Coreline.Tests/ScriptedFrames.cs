using Coreline.Platform.Input;
using Coreline.Platform.Objects;

namespace Coreline.Tests;

/// <summary>Plays scripted input lines on a headless host, one script frame per engine frame.</summary>
public static class ScriptedFrames
{
    /// <summary>
    /// Parses <paramref name="text"/> (frames counting from 1 at the next frame) and runs every frame
    /// up to its last one; the last line's state stays in the host's input afterwards.
    /// </summary>
    public static void Play(HeadlessHost host, string text)
    {
        var script = ScriptedInput.Parse(text, "test-script");
        for (long frame = 1; frame <= script.LastFrame; frame++)
        {
            host.Input = script.FrameAt(frame, host.Input);
            host.Step();
        }
    }
}
