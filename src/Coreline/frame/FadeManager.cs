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

    private IEnumerator Fade(IColored target, float spendTime, bool fadeIn)
    {
        var newColor = target.Color;
        // The step count is read anew at every step, as the scene may change it.
        for (int i = 0; i < repeatFrame; i++)
        {
            float step = (float)i / repeatFrame;
            float alpha = fadeIn ? step : 1f - step;
            target.Color = new Color(newColor.r, newColor.g, newColor.b, alpha);
            yield return YieldInstructionCache.WaitingSeconds(spendTime / repeatFrame);
        }
    }
}
