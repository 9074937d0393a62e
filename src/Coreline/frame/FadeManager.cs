using System.Collections;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;

namespace Coreline.Frame;

/// <summary>
/// Stepwise fades of a picture's transparency. Each operation returns a routine that the caller
/// starts and owns. A fade in of n steps sets alpha 0, 1/n, ..., (n-1)/n, one step every
/// spendTime/n seconds of scaled time; a fade out sets 1, 1 - 1/n, ..., 1/n. Red, green and blue
/// stay those the target had when the routine began.
/// </summary>
public sealed class FadeManager : Behaviour
{
    /// <summary>Number of steps of every fade (from the scene).</summary>
    public int repeatFrame;

    public IEnumerator SpriteFadeIn(SpriteRenderer spriteRenderer, float spendTime) => Fade(spriteRenderer, spendTime, fadeIn: true);

    public IEnumerator SpriteFadeOut(SpriteRenderer spriteRenderer, float spendTime) => Fade(spriteRenderer, spendTime, fadeIn: false);

    public IEnumerator ImageFadeIn(UiImage image, float spendTime) => Fade(image, spendTime, fadeIn: true);

    public IEnumerator ImageFadeOut(UiImage image, float spendTime) => Fade(image, spendTime, fadeIn: false);

    private FadeRoutine Fade(IColored target, float spendTime, bool fadeIn) => new(this, target, spendTime, fadeIn);

    /// <summary>One fade: a step of alpha, then a wait of spendTime/n, n times.</summary>
    private sealed class FadeRoutine : ReusableRoutine
    {
        private readonly FadeManager _manager;
        private readonly IColored _target;
        private readonly float _spendTime;
        private readonly bool _fadeIn;
        private Color _start;

        public FadeRoutine(FadeManager manager, IColored target, float spendTime, bool fadeIn)
        {
            _manager = manager;
            _target = target;
            _spendTime = spendTime;
            _fadeIn = fadeIn;
        }

        protected override object? Next()
        {
            if (Step == 0)
            {
                _start = _target.Color;
            }
            // The step count is read anew at every step, as the scene may change it.
            int steps = _manager.repeatFrame;
            if (Step >= steps)
            {
                return End;
            }
            float step = (float)Step / steps;
            float alpha = _fadeIn ? step : 1f - step;
            _target.Color = new Color(_start.r, _start.g, _start.b, alpha);
            return YieldInstructionCache.WaitingSeconds(_spendTime / steps);
        }
    }
}
