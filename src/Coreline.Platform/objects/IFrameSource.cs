using Coreline.Platform.Input;

namespace Coreline.Platform.Objects;

/// <summary>Frames from elsewhere than the host: a recorded run played again gives its own.</summary>
public interface IFrameSource
{
    /// <summary>Replaces the frame's real time and input with the next recorded ones; false once there are none (the host's stand).</summary>
    bool TakeFrame(ref float realDelta, ref InputFrame input);
}
