using System;
using System.Globalization;
using System.Numerics;
using Coreline.Desktop.Rendering;
using Coreline.Desktop.Text;
using Coreline.Frame;
using Coreline.Platform.Drawing;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Coreline.Desktop.Replay;

/// <summary>
/// Draws the replay's controls over the game: a dark band along the bottom with play/pause, the four
/// speeds, the timeline (spawns of the first pool in cyan and of the second in violet above it, hits
/// on the core in red below it, an amber stretch from where the replay turns approximate, the
/// playhead in white) and the time; above it the word for replay, "paused", the line of what the
/// keys do, and, once the playhead has passed that moment, the approximate notice in the current
/// language. Texts are rebuilt into
/// kept buffers, so a frame allocates nothing.
/// </summary>
internal sealed class ReplayOverlay
{
    private static readonly RlColor Band = new(8, 10, 22, 210);
    private static readonly RlColor BarBack = new(40, 48, 78, 255);
    private static readonly RlColor Played = new(120, 140, 190, 255);
    private static readonly RlColor FirstPool = new(0, 229, 255, 255);
    private static readonly RlColor SecondPool = new(190, 120, 255, 255);
    private static readonly RlColor Hit = new(255, 70, 100, 255);
    private static readonly RlColor Approximate = new(255, 190, 60, 255);
    private static readonly RlColor Light = new(232, 246, 255, 255);
    private static readonly RlColor Dim = new(150, 165, 200, 255);
    /// <summary>The speed buttons' labels (the game's font must have their characters).</summary>
    internal static readonly string[] SpeedNames = { "x0.5", "x1", "x2", "x4" };

    private readonly TextRun[] _speedRuns = { new(), new(), new(), new() };
    private readonly TextRun _timeRun = new();
    private readonly TextRun _titleRun = new();
    private readonly TextRun _noticeRun = new();
    private readonly TextRun _keysRun = new();
    private readonly char[] _buffer = new char[256];
    private bool _speedsMade;

    public void Draw(ReplayViewer viewer, RaylibRenderer renderer, int width, int height)
    {
        var player = viewer.Player;
        if (!viewer.Active || player is null)
        {
            return;
        }
        var layout = ReplayLayout.For(width, height);
        var fonts = renderer.Fonts;
        Fill(layout.Panel, Band);

        // Play or pause: a triangle while paused (press to play), two bars while playing.
        var play = layout.Play;
        if (viewer.Paused)
        {
            Raylib.DrawTriangle(new Vector2(play.X + 8f, play.Y + 4f), new Vector2(play.X + 8f, play.Y + play.Height - 4f),
                new Vector2(play.X + play.Width - 4f, play.Y + play.Height * 0.5f), Light);
        }
        else
        {
            Fill(new PixelRect(play.X + 8f, play.Y + 5f, 7f, play.Height - 10f), Light);
            Fill(new PixelRect(play.X + 21f, play.Y + 5f, 7f, play.Height - 10f), Light);
        }

        for (int i = 0; i < SpeedNames.Length; i++)
        {
            var box = layout.Speed(i);
            bool chosen = i == viewer.Speed;
            Fill(box, chosen ? new RlColor(0, 184, 217, 255) : new RlColor(27, 42, 74, 255));
            if (!_speedsMade)
            {
                _speedRuns[i].Set(SpeedNames[i], fonts);
            }
            renderer.DrawLabel(_speedRuns[i], new Vector2(box.X + box.Width * 0.5f, box.Y + box.Height * 0.5f), box.Width, 17f, TextAlign.Center, chosen ? new RlColor(8, 10, 22, 255) : Light);
        }
        _speedsMade = true;

        float duration = viewer.Duration;
        float now = viewer.Dragging ? viewer.DragTime : player.Time;
        var bar = layout.Bar;
        Fill(bar, BarBack);
        Fill(new PixelRect(bar.X, bar.Y, layout.XAt(now, duration) - bar.X, bar.Height), Played);
        if (viewer.ApproximateFrom is float from)
        {
            float x = layout.XAt(from, duration);
            Fill(new PixelRect(x, bar.Y + bar.Height - 3f, bar.X + bar.Width - x, 3f), Approximate);
        }
        var spawns = player.Log.Spawns;
        for (int i = 0; i < spawns.Count; i++)
        {
            float x = MathF.Round(layout.XAt(spawns[i].Time, duration));
            Fill(new PixelRect(x - 1f, bar.Y - 10f, 2f, 8f), spawns[i].Style == 0 ? FirstPool : SecondPool);
        }
        var hits = viewer.Hits;
        for (int i = 0; i < hits.Count; i++)
        {
            float x = layout.XAt(hits[i], duration);
            Raylib.DrawTriangle(new Vector2(x, bar.Y + bar.Height + 2f), new Vector2(x - 5f, bar.Y + bar.Height + 10f), new Vector2(x + 5f, bar.Y + bar.Height + 10f), Hit);
        }
        float head = layout.XAt(now, duration);
        Fill(new PixelRect(head - 1f, bar.Y - 11f, 3f, bar.Height + 22f), Light);

        // "12.34 / 20.95"
        var span = _buffer.AsSpan();
        int n = Format(now, span);
        " / ".AsSpan().CopyTo(span[n..]);
        n += 3;
        n += Format(duration, span[n..]);
        _timeRun.Set(span[..n], fonts);
        renderer.DrawLabel(_timeRun, new Vector2(bar.X + bar.Width + 85f, bar.Y + bar.Height * 0.5f), 150f, 20f, TextAlign.Center, Light);

        // The title line: the word for replay, "paused", and the approximate notice once it applies.
        n = Append(span, 0, Text(LanguageKeys.Replay, "Replay"));
        if (viewer.Paused)
        {
            n = Append(span, n, "  -  ");
            n = Append(span, n, Text(LanguageKeys.ReplayPaused, "paused"));
        }
        _titleRun.Set(span[..n], fonts);
        renderer.DrawLabel(_titleRun, new Vector2(14f + 200f, layout.Panel.Y + 11f), 400f, 18f, TextAlign.Left, Dim);
        // What the keys and the pad do, in the middle of the title line.
        _keysRun.Set(Text(LanguageKeys.ReplayKeys, ""), fonts);
        renderer.DrawLabel(_keysRun, new Vector2(width * 0.5f, layout.Panel.Y + 11f), 520f, 15f, TextAlign.Center, Dim);
        if (viewer.ApproximateFrom is float since && now >= since)
        {
            n = Notice(span, Text(LanguageKeys.ReplayApproximate, "approximate from {0} s"), since);
            _noticeRun.Set(span[..n], fonts);
            renderer.DrawLabel(_noticeRun, new Vector2(width - 14f - 250f, layout.Panel.Y + 11f), 500f, 18f, TextAlign.Right, Approximate);
        }
    }

    private static void Fill(PixelRect rect, RlColor color)
    {
        if (rect.Width > 0f && rect.Height > 0f)
        {
            Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), color);
        }
    }

    /// <summary>The description of a language key in the current language, or <paramref name="fallback"/> without one.</summary>
    private static string Text(string key, string fallback)
    {
        if (!GameManager.HasInstance || !GameManager.instance.IsReady)
        {
            return fallback;
        }
        var language = GameManager.instance.currentLanguage;
        return language.HasKey(key) ? language.GetValue(key).description : fallback;
    }

    private static int Format(float seconds, Span<char> into) =>
        seconds.TryFormat(into, out int written, "F2", CultureInfo.InvariantCulture) ? written : 0;

    private static int Append(Span<char> into, int at, ReadOnlySpan<char> text)
    {
        int length = Math.Min(text.Length, into.Length - at);
        text[..length].CopyTo(into[at..]);
        return at + length;
    }

    /// <summary>The notice with its "{0}" replaced by the time.</summary>
    private static int Notice(Span<char> into, string template, float since)
    {
        int mark = template.IndexOf("{0}", StringComparison.Ordinal);
        if (mark < 0)
        {
            return Append(into, 0, template);
        }
        int n = Append(into, 0, template.AsSpan(0, mark));
        n += Format(since, into[n..]);
        return Append(into, n, template.AsSpan(mark + 3));
    }
}
