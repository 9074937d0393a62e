using System;

namespace Coreline.Authoring;

/// <summary>
/// A measuring aid for the content author, never used by the game: counts the flashes in a run of
/// drawn frames by the definitions of WCAG 2.3.1 (three flashes or below threshold).
/// <list type="bullet">
/// <item>A general transition is a change of relative luminance of at least 0.1 one way, where the
/// darker end is below 0.8; a general flash is a pair of opposing ones.</item>
/// <item>A red transition is a change of at least 20 in max(0, R - G - B) x 320 (sRGB values from 0
/// to 1) one way, where one end is saturated red (R / (R + G + B) at least 0.8); a red flash is a
/// pair of opposing ones.</item>
/// <item>Flashes count where they cover more than a quarter of a field of view of 10 degrees, taken as
/// 341 x 256 pixels of a 1024 x 768 screen, scaled to the frame (by the smaller of the two ratios).</item>
/// </list>
/// The frame is looked at on a grid of samples every <c>step</c> pixels. Each sample follows its own
/// value: a change one way counts once it has reached the threshold, and the next counts once the value
/// has come back the other way by the threshold (small wobbles in between count for nothing). Each
/// sample keeps how many transitions it made in the last second; a field holds k flashes in that second
/// where more than a quarter of its samples made at least 2k transitions.
/// </summary>
public sealed class FlashMeter
{
    public const float GeneralChange = 0.1f;
    public const float DarkerBelow = 0.8f;
    public const float RedChange = 20f;
    public const float SaturatedRed = 0.8f;
    public const double AreaLimit = 0.25;

    private static readonly float[] Linear = BuildLinear();

    private readonly int _columns;
    private readonly int _rows;
    private readonly int _step;
    private readonly int _fieldColumns;
    private readonly int _fieldRows;
    private readonly Swing _general;
    private readonly Swing _red;
    private readonly int[] _table;
    private long _frame;

    /// <summary>A meter for frames of <paramref name="width"/> x <paramref name="height"/> pixels drawn at <paramref name="framesPerSecond"/>.</summary>
    public FlashMeter(int width, int height, int step, int framesPerSecond)
    {
        if (width <= 0 || height <= 0 || step <= 0 || framesPerSecond <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "The frame size, the step and the frame rate must be positive.");
        }
        _step = step;
        _columns = (width + step - 1) / step;
        _rows = (height + step - 1) / step;
        double scale = Math.Min(width / 1024.0, height / 768.0);
        _fieldColumns = Math.Clamp((int)Math.Round(341 * scale / step), 1, _columns);
        _fieldRows = Math.Clamp((int)Math.Round(256 * scale / step), 1, _rows);
        int samples = _columns * _rows;
        _general = new Swing(samples, framesPerSecond, GeneralChange);
        _red = new Swing(samples, framesPerSecond, RedChange);
        _table = new int[(_columns + 1) * (_rows + 1)];
    }

    /// <summary>The most general flashes any field held in any one second so far.</summary>
    public int MostGeneral { get; private set; }

    /// <summary>The most red flashes any field held in any one second so far.</summary>
    public int MostRed { get; private set; }

    /// <summary>The largest fraction of a field that held a general flash within one second.</summary>
    public double LargestGeneralArea { get; private set; }

    /// <summary>The largest fraction of a field that held a red flash within one second.</summary>
    public double LargestRedArea { get; private set; }

    /// <summary>Frames looked at so far.</summary>
    public long Frames => _frame;

    /// <summary>Looks at one frame: 8-bit RGBA rows of <paramref name="stride"/> bytes (alpha is ignored).</summary>
    public void Add(ReadOnlySpan<byte> rgba, int stride)
    {
        _general.BeginFrame(_frame);
        _red.BeginFrame(_frame);
        for (int row = 0; row < _rows; row++)
        {
            int offset = row * _step * stride;
            for (int column = 0; column < _columns; column++)
            {
                int at = offset + (column * _step * 4);
                byte r = rgba[at];
                byte g = rgba[at + 1];
                byte b = rgba[at + 2];
                int sample = (row * _columns) + column;
                float luminance = (0.2126f * Linear[r]) + (0.7152f * Linear[g]) + (0.0722f * Linear[b]);
                _general.Follow(sample, luminance, luminance < DarkerBelow);
                float rf = r / 255f;
                float gf = g / 255f;
                float bf = b / 255f;
                float sum = rf + gf + bf;
                bool saturated = sum > 0f && rf / sum >= SaturatedRed;
                _red.Follow(sample, Math.Max(0f, rf - gf - bf) * 320f, saturated);
            }
        }
        var (general, generalArea) = Measure(_general.Counts);
        var (red, redArea) = Measure(_red.Counts);
        MostGeneral = Math.Max(MostGeneral, general);
        MostRed = Math.Max(MostRed, red);
        LargestGeneralArea = Math.Max(LargestGeneralArea, generalArea);
        LargestRedArea = Math.Max(LargestRedArea, redArea);
        _frame++;
    }

    /// <summary>The most flashes a field holds over the area limit, and the largest fraction of a field with a flash.</summary>
    private (int Flashes, double Area) Measure(int[] counts)
    {
        double area = LargestField(counts, 2);
        int flashes = 0;
        if (area > AreaLimit)
        {
            flashes = 1;
            while (LargestField(counts, 2 * (flashes + 1)) > AreaLimit)
            {
                flashes++;
            }
        }
        return (flashes, area);
    }

    /// <summary>The largest fraction of any field whose samples made at least <paramref name="least"/> transitions.</summary>
    private double LargestField(int[] counts, int least)
    {
        int width = _columns + 1;
        bool any = false;
        for (int row = 0; row < _rows; row++)
        {
            int line = 0;
            for (int column = 0; column < _columns; column++)
            {
                int hit = counts[(row * _columns) + column] >= least ? 1 : 0;
                any |= hit != 0;
                line += hit;
                _table[((row + 1) * width) + column + 1] = _table[(row * width) + column + 1] + line;
            }
        }
        if (!any)
        {
            return 0;
        }
        int most = 0;
        for (int top = 0; top + _fieldRows <= _rows; top++)
        {
            for (int left = 0; left + _fieldColumns <= _columns; left++)
            {
                int bottom = top + _fieldRows;
                int right = left + _fieldColumns;
                int inside = _table[(bottom * width) + right] - _table[(top * width) + right]
                    - _table[(bottom * width) + left] + _table[(top * width) + left];
                most = Math.Max(most, inside);
            }
        }
        return most / (double)(_fieldColumns * _fieldRows);
    }

    private static float[] BuildLinear()
    {
        var table = new float[256];
        for (int i = 0; i < 256; i++)
        {
            double c = i / 255.0;
            table[i] = (float)(c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4));
        }
        return table;
    }

    /// <summary>
    /// Every sample's swing of one value: the way it is going (0 before the first transition), where the
    /// swing started, how far it has gone, whether the swing has counted, and the transitions of the last second.
    /// </summary>
    private sealed class Swing
    {
        private readonly float _threshold;
        private readonly sbyte[] _way;
        private readonly bool[] _counted;
        private readonly float[] _start;
        private readonly float[] _far;
        private readonly bool[] _startMarked;
        private readonly bool[] _farMarked;
        private readonly int[][] _ring;
        private readonly int[] _ringLength;
        private int _slot;

        public Swing(int samples, int framesPerSecond, float threshold)
        {
            _threshold = threshold;
            _way = new sbyte[samples];
            _counted = new bool[samples];
            _start = new float[samples];
            _far = new float[samples];
            _startMarked = new bool[samples];
            _farMarked = new bool[samples];
            Counts = new int[samples];
            _ring = new int[framesPerSecond][];
            _ringLength = new int[framesPerSecond];
            for (int i = 0; i < framesPerSecond; i++)
            {
                _ring[i] = new int[16];
            }
            Array.Fill(_start, float.NaN);
        }

        /// <summary>Per sample, the transitions made in the last second.</summary>
        public int[] Counts { get; }

        public void BeginFrame(long frame)
        {
            _slot = (int)(frame % _ring.Length);
            // The transitions of a second ago leave the count.
            var old = _ring[_slot];
            for (int i = 0; i < _ringLength[_slot]; i++)
            {
                Counts[old[i]]--;
            }
            _ringLength[_slot] = 0;
        }

        /// <summary>
        /// Follows one sample. <paramref name="marked"/> is the end condition of the definition: for the
        /// general flash the state is darker than 0.8 (one end must be), for the red flash the state is
        /// saturated red (one end must be).
        /// </summary>
        public void Follow(int sample, float value, bool marked)
        {
            if (float.IsNaN(_start[sample]))
            {
                // The first frame: the lowest and the highest seen so far both start here.
                _start[sample] = value;
                _far[sample] = value;
                _startMarked[sample] = marked;
                _farMarked[sample] = marked;
                return;
            }
            switch (_way[sample])
            {
                case 0:
                    // Before a transition, _start is the lowest value seen and _far the highest.
                    if (value - _start[sample] >= _threshold)
                    {
                        Turn(sample, 1, _start[sample], _startMarked[sample], value, marked);
                    }
                    else if (_far[sample] - value >= _threshold)
                    {
                        Turn(sample, -1, _far[sample], _farMarked[sample], value, marked);
                    }
                    else
                    {
                        if (value < _start[sample])
                        {
                            _start[sample] = value;
                            _startMarked[sample] = marked;
                        }
                        if (value > _far[sample])
                        {
                            _far[sample] = value;
                            _farMarked[sample] = marked;
                        }
                    }
                    break;
                case 1:
                    if (value >= _far[sample])
                    {
                        _far[sample] = value;
                        _farMarked[sample] = marked;
                        Check(sample);
                    }
                    else if (_far[sample] - value >= _threshold)
                    {
                        Turn(sample, -1, _far[sample], _farMarked[sample], value, marked);
                    }
                    break;
                default:
                    if (value <= _far[sample])
                    {
                        _far[sample] = value;
                        _farMarked[sample] = marked;
                        Check(sample);
                    }
                    else if (value - _far[sample] >= _threshold)
                    {
                        Turn(sample, 1, _far[sample], _farMarked[sample], value, marked);
                    }
                    break;
            }
        }

        private void Turn(int sample, sbyte way, float from, bool fromMarked, float to, bool toMarked)
        {
            _way[sample] = way;
            _start[sample] = from;
            _startMarked[sample] = fromMarked;
            _far[sample] = to;
            _farMarked[sample] = toMarked;
            _counted[sample] = false;
            Check(sample);
        }

        /// <summary>Counts the swing once it is a transition: large enough, and one end meets the condition.</summary>
        private void Check(int sample)
        {
            if (_counted[sample] || MathF.Abs(_far[sample] - _start[sample]) < _threshold)
            {
                return;
            }
            if (!_startMarked[sample] && !_farMarked[sample])
            {
                return;
            }
            _counted[sample] = true;
            Counts[sample]++;
            ref var list = ref _ring[_slot];
            if (_ringLength[_slot] == list.Length)
            {
                Array.Resize(ref list, list.Length * 2);
            }
            list[_ringLength[_slot]++] = sample;
        }
    }
}
