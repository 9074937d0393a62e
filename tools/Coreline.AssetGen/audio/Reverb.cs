/*
 * Mixes a room echo of a mono send into two channels. Process scales each send sample down and
 * runs it through both Sides, which share no buffers and differ only in delay length. A Side keeps
 * its delay lines, positions and filter memory between calls, so successive blocks continue one
 * tail and only a new instance starts silent. Whatever still rings when the send ends stays inside
 * until more samples are fed.
 */
using System;

namespace Coreline.AssetGen.Audio;

/// <summary>
/// A stereo room: eight damped feedback combs in parallel, then four allpasses in series, per side,
/// the right side's delays a little longer so the two decorrelate.
/// </summary>
public sealed class Reverb
{
    private static readonly int[] CombLengths = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    private static readonly int[] AllpassLengths = { 556, 441, 341, 225 };
    private const int StereoSpread = 23;

    private readonly Side _left;
    private readonly Side _right;

    public Reverb(double roomSize, double damping)
    {
        _left = new Side(0, roomSize, damping);
        _right = new Side(StereoSpread, roomSize, damping);
    }

    /// <summary>Feeds the mono send through the room and adds the wet result to the two channels.</summary>
    public void Process(float[] send, float[] left, float[] right, float wet)
    {
        for (int i = 0; i < send.Length; i++)
        {
            // The eight comb outputs add up, and each comb lifts a steady input by 1 / (1 -
            // feedback): at a room size of 0.8 that gives 8 x 5 x 0.015 = 0.6.
            float input = send[i] * 0.015f;
            left[i] += _left.Run(input) * wet;
            right[i] += _right.Run(input) * wet;
        }
    }

    private sealed class Side
    {
        private readonly float[][] _combs;
        private readonly int[] _combAt;
        private readonly float[] _combStore;
        private readonly float[][] _allpasses;
        private readonly int[] _allpassAt;
        private readonly float _feedback;
        private readonly float _damp;

        public Side(int spread, double roomSize, double damping)
        {
            _combs = new float[CombLengths.Length][];
            for (int i = 0; i < _combs.Length; i++)
            {
                _combs[i] = new float[CombLengths[i] + spread];
            }
            _combAt = new int[_combs.Length];
            _combStore = new float[_combs.Length];
            _allpasses = new float[AllpassLengths.Length][];
            for (int i = 0; i < _allpasses.Length; i++)
            {
                _allpasses[i] = new float[AllpassLengths[i] + spread];
            }
            _allpassAt = new int[_allpasses.Length];
            // Has to stay below 1 for tails to die away, because the damping filter passes a
            // steady level unchanged.
            _feedback = (float)roomSize;
            _damp = (float)damping;
        }

        public float Run(float input)
        {
            float sum = 0f;
            for (int i = 0; i < _combs.Length; i++)
            {
                var buffer = _combs[i];
                // Reading before the slot is overwritten makes the delay the whole buffer length:
                // 1116 samples are about 25 ms at 44100 Hz.
                float output = buffer[_combAt[i]];
                _combStore[i] = (output * (1f - _damp)) + (_combStore[i] * _damp);
                if (MathF.Abs(_combStore[i]) < 1e-20f)
                {
                    // Tails that fade into denormal floats would slow every later sample down.
                    _combStore[i] = 0f;
                }
                buffer[_combAt[i]] = input + (_combStore[i] * _feedback);
                _combAt[i] = (_combAt[i] + 1) % buffer.Length;
                sum += output;
            }
            for (int i = 0; i < _allpasses.Length; i++)
            {
                var buffer = _allpasses[i];
                float delayed = buffer[_allpassAt[i]];
                float output = delayed - sum;
                // A steady level s settles at delayed = 2s, since 2s = s + (2s * 0.5), so the
                // output 2s - s keeps its loudness.
                buffer[_allpassAt[i]] = sum + (delayed * 0.5f);
                _allpassAt[i] = (_allpassAt[i] + 1) % buffer.Length;
                sum = output;
            }
            return sum;
        }
    }
}
