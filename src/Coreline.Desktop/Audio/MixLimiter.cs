using System;

namespace Coreline.Desktop.Audio;

/// <summary>
/// The last step of the mix before the device: a trim that leaves headroom, then a look-ahead peak
/// limiter, so that no pile-up of effects over the music ever clips, at any volume the settings
/// allow. It works on interleaved stereo float frames in place, on the device's audio thread, and
/// allocates nothing there.
/// <para>
/// For every frame it works out the gain that would keep that frame under the ceiling, takes the
/// smallest over the last <see cref="Lookahead"/> frames, and averages that over as many frames
/// again. The averaged gain has fallen to what a loud frame needs by the time that frame leaves the
/// delay line (<see cref="Lookahead"/> - 1 frames later), so the attack is a ramp of about a
/// millisecond and never too late; the gain then recovers over <see cref="ReleaseSeconds"/>. Below
/// the ceiling the signal passes untouched, only trimmed and delayed.
/// </para>
/// </summary>
internal sealed class MixLimiter
{
    /// <summary>The trim before the limiter: the mix at the top music and effect steps peaks often above full scale without it.</summary>
    public const float TrimDb = -3f;

    /// <summary>The highest level let out: a margin under -1 dBFS for the device's own conversion.</summary>
    public const float CeilingDb = -1.5f;

    /// <summary>Frames of look-ahead (about 1.3 ms at 48 kHz): the attack ramp's length.</summary>
    public const int Lookahead = 64;

    public const double ReleaseSeconds = 0.12;

    private readonly float _trim;
    private readonly float _ceiling;
    private readonly float _release;

    // The delayed frames, Lookahead - 1 of them.
    private readonly float[] _left;
    private readonly float[] _right;
    private int _delayAt;

    // The smallest needed gain over the last Lookahead frames: a queue of (gain, frame) rising from front to back.
    private readonly float[] _minGain = new float[Lookahead];
    private readonly long[] _minFrame = new long[Lookahead];
    private int _minFront;
    private int _minCount;

    // The last Lookahead of those minima and their sum, for the average.
    private readonly float[] _held = new float[Lookahead];
    private double _heldSum = Lookahead;
    private int _heldAt;

    private long _frame;
    private float _gain = 1f;

    public MixLimiter(int sampleRate = 48000)
    {
        _trim = ToGain(TrimDb);
        _ceiling = ToGain(CeilingDb);
        _release = (float)(1.0 - Math.Exp(-1.0 / (ReleaseSeconds * Math.Max(8000, sampleRate))));
        _left = new float[Lookahead - 1];
        _right = new float[Lookahead - 1];
        Array.Fill(_held, 1f);
    }

    public static float ToGain(float decibels) => MathF.Pow(10f, decibels / 20f);

    /// <summary>Frames that a sample spends in the limiter.</summary>
    public static int Delay => Lookahead - 1;

    /// <summary>The ceiling as a linear level.</summary>
    public float Ceiling => _ceiling;

    /// <summary>Frames that left the ramp above the ceiling and had to be cut (a fault: the look-ahead came too late).</summary>
    public long Clipped { get; private set; }

    /// <summary>The gain applied to the last frame let out (1: untouched).</summary>
    public float Gain => _gain;

    /// <summary>Limits <paramref name="interleaved"/> (left, right, left, right, ...) in place.</summary>
    public void Process(Span<float> interleaved)
    {
        for (int i = 0; i + 1 < interleaved.Length; i += 2)
        {
            float l = interleaved[i] * _trim;
            float r = interleaved[i + 1] * _trim;
            if (!float.IsFinite(l))
            {
                l = 0f;
            }
            if (!float.IsFinite(r))
            {
                r = 0f;
            }
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            float needed = peak > _ceiling ? _ceiling / peak : 1f;
            float held = HoldSmallest(needed);
            _heldSum += held - _held[_heldAt];
            _held[_heldAt] = held;
            _heldAt = _heldAt + 1 == Lookahead ? 0 : _heldAt + 1;
            float average = (float)(_heldSum / Lookahead);
            _gain = MathF.Min(average, _gain + ((1f - _gain) * _release));
            if (_frame % 65536 == 0)
            {
                // Keep the running sum from drifting away from its terms.
                RefreshSum();
            }
            _frame++;

            float outL = _left[_delayAt] * _gain;
            float outR = _right[_delayAt] * _gain;
            _left[_delayAt] = l;
            _right[_delayAt] = r;
            _delayAt = _delayAt + 1 == _left.Length ? 0 : _delayAt + 1;
            // The ramp keeps every frame under the ceiling by itself; this only catches rounding.
            float over = MathF.Max(MathF.Abs(outL), MathF.Abs(outR));
            if (over > _ceiling * 1.0001f)
            {
                Clipped++;
            }
            interleaved[i] = Math.Clamp(outL, -_ceiling, _ceiling);
            interleaved[i + 1] = Math.Clamp(outR, -_ceiling, _ceiling);
        }
    }

    private float HoldSmallest(float needed)
    {
        if (_minCount > 0 && _minFrame[_minFront] <= _frame - Lookahead)
        {
            _minFront = _minFront + 1 == Lookahead ? 0 : _minFront + 1;
            _minCount--;
        }
        while (_minCount > 0 && _minGain[Back()] >= needed)
        {
            _minCount--;
        }
        int at = (_minFront + _minCount) % Lookahead;
        _minGain[at] = needed;
        _minFrame[at] = _frame;
        _minCount++;
        return _minGain[_minFront];
    }

    private int Back() => (_minFront + _minCount - 1) % Lookahead;

    private void RefreshSum()
    {
        double sum = 0.0;
        for (int i = 0; i < Lookahead; i++)
        {
            sum += _held[i];
        }
        _heldSum = sum;
    }
}
