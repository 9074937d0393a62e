using System.Diagnostics;
using Raylib_cs;

namespace Coreline.Desktop.Host;

/// <summary>
/// The end of a window frame, in the order that shows the newest input soonest: the drawing is
/// presented, then the frame cap's wait runs, and only then are the window's events read for the
/// next frame, so whatever came during the wait is in the very next frame. (It is the order of
/// raylib's own EndDrawing; the host does it itself so that it knows when each frame was really
/// presented, before the wait, and keeps an even cadence: each frame is due one period after the
/// one before, and a late frame starts the count again rather than hurrying the next ones.) The
/// frame time the game advances by is the time between two reads of the events.
/// </summary>
internal sealed class FramePacer
{
    private readonly long _period;
    private long _due;
    private long _lastPoll;

    /// <param name="cap">Frames a second at most; 0 for no cap.</param>
    public FramePacer(int cap)
    {
        _period = cap > 0 ? Stopwatch.Frequency / cap : 0;
        _lastPoll = Stopwatch.GetTimestamp();
        _due = _lastPoll;
    }

    /// <summary>When the last frame was presented (Stopwatch ticks).</summary>
    public long PresentedAt { get; private set; }

    /// <summary>Presents what was drawn since BeginDrawing.</summary>
    public void Present()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        PresentedAt = Stopwatch.GetTimestamp();
    }

    /// <summary>Waits out the frame cap, then reads the window's events; returns the frame's length in seconds.</summary>
    public float WaitAndPoll()
    {
        if (_period > 0)
        {
            _due += _period;
            long now = Stopwatch.GetTimestamp();
            if (_due > now)
            {
                Raylib.WaitTime((_due - now) / (double)Stopwatch.Frequency);
            }
            else
            {
                _due = now;
            }
        }
        Raylib.PollInputEvents();
        long poll = Stopwatch.GetTimestamp();
        float seconds = (poll - _lastPoll) / (float)Stopwatch.Frequency;
        _lastPoll = poll;
        return seconds;
    }
}
