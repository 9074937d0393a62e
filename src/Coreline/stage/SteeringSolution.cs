using System;
using System.Collections.Generic;
using System.Numerics;
using Coreline.Player;

namespace Coreline.Stage;

/// <summary>
/// The exact steering directions of a log's keyboard frames, found again from their one-decimal text.
/// Each held key adds its unit step to the direction and the sum is normalized, so a frame's direction
/// follows from the one before and which of W/S and A/D were held: nine choices. Going through the
/// log, every direction that the choices can reach and whose text is the recorded one is kept (a
/// direction that points along a held key reads the same whether the key is held on or let go), and
/// at the end the reading with the fewest key changes is taken back through the frames. A joystick
/// line sets the direction as recorded (its exact value is not in the file), and the frame after a
/// drag's last line starts from a standing ship, as the finger was lifted there.
/// </summary>
internal sealed class SteeringSolution
{
    private const int MostReadings = 32;

    private static readonly Vector2 Up = new(0f, 1f);
    private static readonly Vector2 Down = new(0f, -1f);
    private static readonly Vector2 Left = new(-1f, 0f);
    private static readonly Vector2 Right = new(1f, 0f);

    private readonly Vector2[] _after;
    private readonly bool[] _solved;

    private SteeringSolution(int frames)
    {
        _after = new Vector2[frames];
        _solved = new bool[frames];
    }

    /// <summary>True when frame <paramref name="index"/>'s keyboard line was read back to an exact direction.</summary>
    public bool IsSolved(int index) => _solved[index];

    /// <summary>The exact direction after frame <paramref name="index"/>'s keyboard line.</summary>
    public Vector2 After(int index) => _after[index];

    /// <summary>A reading: a direction, the keys that made it, its key changes so far, and the reading of the frame before.</summary>
    private readonly record struct Reading(Vector2 Direction, int Keys, int Changes, int Parent);

    public static SteeringSolution Solve(IReadOnlyList<ReplaySteering> steering)
    {
        var solution = new SteeringSolution(steering.Count);
        // The readings of each keyboard frame since the chain last began, for the walk back.
        var chain = new List<(int Frame, List<Reading> Readings)>();
        var readings = new List<Reading> { new(Vector2.Zero, 0, 0, -1) };
        Span<char> text = stackalloc char[64];
        bool joystickBefore = false;
        for (int i = 0; i < steering.Count; i++)
        {
            var frame = steering[i];
            if (frame.HasJoystick || (joystickBefore && !frame.HasJoystick))
            {
                // The chain of exact readings ends here: the direction comes from the joystick's
                // rounded line, or from the lifted finger.
                solution.Close(chain);
                var start = frame.HasJoystick ? PlayerCharacterController.Normalized(frame.Joystick) : Vector2.Zero;
                readings = new List<Reading> { new(start, 0, 0, -1) };
            }
            joystickBefore = frame.HasJoystick;
            if (!frame.HasKeyboard)
            {
                continue;
            }
            var next = new List<Reading>();
            for (int r = 0; r < readings.Count; r++)
            {
                var reading = readings[r];
                for (int choice = 0; choice < 9; choice++)
                {
                    var result = Turn(reading.Direction, choice);
                    if (!text[..ReplayText.FormatVector(result, text)].SequenceEqual(frame.KeyboardText))
                    {
                        continue;
                    }
                    int changes = reading.Changes + (choice / 3 == reading.Keys / 3 ? 0 : 1) + (choice % 3 == reading.Keys % 3 ? 0 : 1);
                    Keep(next, new Reading(result, choice, changes, r));
                }
            }
            if (next.Count == 0)
            {
                // No key choice gives the recorded text: take it as it stands and begin again.
                solution.Close(chain);
                readings = new List<Reading> { new(PlayerCharacterController.Normalized(frame.Keyboard), 0, 0, -1) };
                continue;
            }
            if (next.Count > MostReadings)
            {
                next.Sort(static (a, b) => a.Changes.CompareTo(b.Changes));
                next.RemoveRange(MostReadings, next.Count - MostReadings);
            }
            chain.Add((i, next));
            readings = next;
        }
        solution.Close(chain);
        return solution;
    }

    /// <summary>One reading per direction: the one with the fewest key changes.</summary>
    private static void Keep(List<Reading> readings, Reading reading)
    {
        for (int i = 0; i < readings.Count; i++)
        {
            if (readings[i].Direction == reading.Direction)
            {
                if (reading.Changes < readings[i].Changes)
                {
                    readings[i] = reading;
                }
                return;
            }
        }
        readings.Add(reading);
    }

    /// <summary>Takes the chain's best last reading back through its frames.</summary>
    private void Close(List<(int Frame, List<Reading> Readings)> chain)
    {
        if (chain.Count == 0)
        {
            return;
        }
        var last = chain[^1].Readings;
        int best = 0;
        for (int i = 1; i < last.Count; i++)
        {
            if (last[i].Changes < last[best].Changes)
            {
                best = i;
            }
        }
        for (int link = chain.Count - 1; link >= 0 && best >= 0; link--)
        {
            var reading = chain[link].Readings[best];
            _after[chain[link].Frame] = reading.Direction;
            _solved[chain[link].Frame] = true;
            best = reading.Parent;
        }
        chain.Clear();
    }

    /// <summary>Choice 0 to 8: (none, W, S) for the threes and (none, A, D) for the ones, as the keyboard steering adds them.</summary>
    public static Vector2 Turn(Vector2 start, int choice)
    {
        var result = start;
        int vertical = choice / 3;
        int horizontal = choice % 3;
        if (vertical == 1)
        {
            result = PlayerCharacterController.Normalized(result + Up);
        }
        else if (vertical == 2)
        {
            result = PlayerCharacterController.Normalized(result + Down);
        }
        if (horizontal == 1)
        {
            result = PlayerCharacterController.Normalized(result + Left);
        }
        else if (horizontal == 2)
        {
            result = PlayerCharacterController.Normalized(result + Right);
        }
        return result;
    }
}
