namespace Coreline.AssetGen.Audio;

/// <summary>An echo that bounces between the two sides, darker on every repeat.</summary>
public sealed class PingPongDelay
{
    private readonly float[] _left;
    private readonly float[] _right;
    private readonly float _feedback;
    private readonly Filter _toneLeft = new();
    private readonly Filter _toneRight = new();
    private readonly double _tone;
    private int _at;

    public PingPongDelay(int delaySamples, float feedback, double toneHz)
    {
        _left = new float[delaySamples];
        _right = new float[delaySamples];
        _feedback = feedback;
        _tone = toneHz;
    }

    /// <summary>Feeds the mono send in on the left; the repeats alternate sides. Adds the echoes to the channels.</summary>
    public void Process(float[] send, float[] left, float[] right, float wet)
    {
        for (int i = 0; i < send.Length; i++)
        {
            float l = _left[_at];
            float r = _right[_at];
            _left[_at] = send[i] + (_toneLeft.LowPass(r, _tone) * _feedback);
            _right[_at] = _toneRight.LowPass(l, _tone) * _feedback;
            _at = (_at + 1) % _left.Length;
            left[i] += l * wet;
            right[i] += r * wet;
        }
    }
}
