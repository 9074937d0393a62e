using Coreline.Platform.Input;

namespace Coreline.Desktop.Host;

/// <summary>
/// What a host adds to the shared frame loop: the window's events before a frame, its own input,
/// sound after the engine stepped and the picture at the end. The headless host adds nothing.
/// </summary>
internal interface IHostWindow
{
    /// <summary>False once the host wants no more frames (the window was closed, or the game broke headless).</summary>
    bool KeepsRunning { get; }

    /// <summary>Handles the window's events before the frame; returns the seconds the frame lasts.</summary>
    float BeginFrame();

    /// <summary>The host's own input for the frame; a script or the soak bot may replace it.</summary>
    InputFrame SampleInput();

    /// <summary>The input the game gets, once the script or the bot has had its say (the replay's controls take their presses).</summary>
    InputFrame Filter(InputFrame input) => input;

    /// <summary>How many engine steps the frame holds (a replay's speed or pause); one unless the host says otherwise.</summary>
    int StepsThisFrame() => 1;

    /// <summary>The seconds the next step of the frame lasts, given the frame's own; the frame's unless the host says otherwise.</summary>
    float StepTime(float frameTime) => frameTime;

    /// <summary>
    /// Called after the engine stepped, or stood still while a scene load waited for its preparation
    /// (not on a frame it stood still because of broken content).
    /// </summary>
    void AfterStep();

    /// <summary>True while the window is minimised (the run pauses then, as it does without the focus).</summary>
    bool Minimised => false;

    /// <summary>Ends the frame; <paramref name="last"/> is true when the loop stops after it.</summary>
    void EndFrame(bool last);

    /// <summary>The run was stopped before its last frame (the window closed, a signal, broken content).</summary>
    void StoppedEarly()
    {
    }
}
