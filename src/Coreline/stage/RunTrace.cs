using System;
using System.Collections.Generic;
using Coreline.Player;

namespace Coreline.Stage;

/// <summary>
/// What a run leaves to check a replay by, noted at the end of each of its frames: the survival
/// time, the frames in which the core was hit, and every <see cref="MarkEvery"/> frames a mark made
/// from the time, the core's health and the ship's place, so a replay that parts from its run is
/// found near the frame where it does.
/// </summary>
public sealed class RunTrace
{
    public const int MarkEvery = 60;

    private readonly List<long> _hits = new();
    private readonly List<uint> _marks = new();
    private float _hp = float.NaN;
    private StageManager? _stage;

    public float Time { get; private set; }
    public IReadOnlyList<long> Hits => _hits;
    public IReadOnlyList<uint> Marks => _marks;

    /// <summary>Notes frame <paramref name="frame"/> (counted from 1) of the stage first seen.</summary>
    public void Note(long frame)
    {
        _stage ??= StageManager.instance;
        // Only the recorded stage counts: a retry in the last frame builds another after it.
        if (_stage is null || !ReferenceEquals(StageManager.instance, _stage) || _stage.scoreManager is not { } score)
        {
            return;
        }
        Time = score.TimeScore;
        if (score.Hp < _hp)
        {
            _hits.Add(frame);
        }
        _hp = score.Hp;
        if (frame % MarkEvery == 0)
        {
            var place = PlayerCharacterController.HasInstance ? PlayerCharacterController.instance.Transform.Position : default;
            uint mark = 2166136261;
            foreach (float value in stackalloc float[] { Time, score.Hp, place.X, place.Y })
            {
                mark = (mark ^ BitConverter.SingleToUInt32Bits(value)) * 16777619;
            }
            _marks.Add(mark);
        }
    }
}
