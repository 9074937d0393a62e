using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Numerics;
using System.Text;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Platform.Settings;
using Coreline.Player;

namespace Coreline.Stage;

/// <summary>
/// "Race your best": in an attempt at the daily run, the ship of the day's best attempt flies
/// along as a faint ghost, frame by frame where it was. Its path is kept beside that attempt's run
/// file ("Daily_&lt;date&gt;_&lt;map&gt;.ghost.txt": a first line "coreline-ghost 1", then "x y" a
/// frame). The ghost touches nothing: no collider, no random draw, so the attempt plays as without it.
/// </summary>
public sealed class DailyGhost : Behaviour
{
    public const string Magic = "coreline-ghost 1";

    /// <summary>The largest ghost file read.</summary>
    public const int MaxBytes = 16 << 20;

    /// <summary>How strongly the ghost shows, as the ship's alpha.</summary>
    public const float Alpha = 0.28f;

    private List<Vector2> _path = new();
    private SpriteRenderer? _sprite;
    private int _frame;

    public static string PathOf(string runPath) => Path.ChangeExtension(runPath, ".ghost.txt");

    /// <summary>The text of a path, one point a frame.</summary>
    public static List<string> Lines(IReadOnlyList<Vector2> path)
    {
        var lines = new List<string>(path.Count + 1) { Magic };
        foreach (var p in path)
        {
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{p.X:F3} {p.Y:F3}"));
        }
        return lines;
    }

    /// <summary>Reads a ghost file; a damaged one throws <see cref="InvalidDataException"/> naming the file and line.</summary>
    public static List<Vector2> Read(string path)
    {
        // Read as the other files of the data folder are: a pipe or device planted there never blocks.
        byte[] bytes = PlayerFile.ReadRegular(path, MaxBytes, out string? problem)
            ?? throw new InvalidDataException($"{path}: the ghost file cannot be read: {problem}.");
        var lines = Encoding.UTF8.GetString(bytes).Split('\n');
        int count = lines.Length;
        while (count > 0 && lines[count - 1].Length == 0)
        {
            count--;
        }
        for (int i = 0; i < count; i++)
        {
            lines[i] = lines[i].TrimEnd('\r');
        }
        Array.Resize(ref lines, count);
        if (lines.Length == 0 || lines[0] != Magic)
        {
            throw new InvalidDataException($"{path}:1: not a ghost file (expected '{Magic}').");
        }
        var points = new List<Vector2>(lines.Length - 1);
        for (int i = 1; i < lines.Length; i++)
        {
            var parts = lines[i].Split(' ');
            if (parts.Length != 2
                || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                || !float.IsFinite(x) || !float.IsFinite(y))
            {
                throw new InvalidDataException($"{path}:{i + 1}: expected two numbers, the ghost's place.");
            }
            points.Add(new Vector2(x, y));
        }
        return points;
    }

    /// <summary>Follows the path in <paramref name="file"/> from the stage's first frame; a damaged file gives a warning and no ghost.</summary>
    public bool Load(string file)
    {
        try
        {
            _path = Read(file);
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Engine.Log.Warning($"No ghost to race: {exception.Message}");
            return false;
        }
    }

    public int PathLength => _path.Count;

    protected override void OnFrame()
    {
        var player = PlayerCharacterController.HasInstance ? PlayerCharacterController.instance : null;
        if (_sprite is null && player?.SpriteRenderer is { } ship)
        {
            _sprite = Object.AddComponent<SpriteRenderer>();
            _sprite.sprite = ship.sprite;
            _sprite.color = ship.color.WithAlpha(Alpha);
            _sprite.sortingOrder = ship.sortingOrder - 1;
            Transform.LocalScale = ship.Transform.LossyScale;
        }
        if (_frame >= _path.Count)
        {
            if (_sprite is not null)
            {
                _sprite.Enabled = false;
            }
            return;
        }
        var p = _path[_frame++];
        Transform.Position = new Vector3(p.X, p.Y, 0f);
    }
}
