using System;
using Coreline.Desktop.Rendering;

namespace Coreline.Desktop.Replay;

/// <summary>Where the replay's controls sit in a window of a given size, in pixels from the top left.</summary>
internal readonly record struct ReplayLayout(PixelRect Panel, PixelRect Play, PixelRect Bar, float SpeedLeft, float SpeedTop)
{
    public const float SpeedWidth = 52f;
    public const float SpeedGap = 6f;
    public const float SpeedHeight = 30f;

    public static ReplayLayout For(int width, int height)
    {
        float top = height - ReplayViewer.PanelHeight;
        var panel = new PixelRect(0f, top, width, ReplayViewer.PanelHeight);
        var play = new PixelRect(14f, top + 22f, 34f, 34f);
        float speedLeft = 62f;
        float barLeft = speedLeft + ReplayViewer.Speeds.Length * (SpeedWidth + SpeedGap) + 14f;
        float barRight = MathF.Max(barLeft + 40f, width - 170f);
        var bar = new PixelRect(barLeft, top + 35f, barRight - barLeft, 8f);
        return new ReplayLayout(panel, play, bar, speedLeft, top + 24f);
    }

    public PixelRect Speed(int index) => new(SpeedLeft + index * (SpeedWidth + SpeedGap), SpeedTop, SpeedWidth, SpeedHeight);

    /// <summary>The x of survival time <paramref name="seconds"/> on the bar.</summary>
    public float XAt(float seconds, float duration) => Bar.X + Bar.Width * Math.Clamp(duration > 0f ? seconds / duration : 0f, 0f, 1f);

    /// <summary>The survival time under <paramref name="x"/> on the bar.</summary>
    public float TimeAt(float x, float duration) => Math.Clamp((x - Bar.X) / Bar.Width, 0f, 1f) * duration;
}
