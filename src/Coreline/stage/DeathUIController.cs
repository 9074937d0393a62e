using System;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Platform.Time;

namespace Coreline.Stage;

/// <summary>The death screen: its pictures and the final time fade in together over <see cref="FadeInTime"/>.</summary>
public sealed class DeathUIController : Behaviour
{
    /// <summary>Seconds the death screen takes to fade in.</summary>
    public const float FadeInTime = 0.25f;

    /// <summary>The screen's pictures, authored fully transparent.</summary>
    public UiImage[] uiImages = Array.Empty<UiImage>();

    /// <summary>The run's survival time, authored fully transparent.</summary>
    public UiText? scoreText;

    /// <summary>The map's best time, or the new-best line when the run beat it; it fades in with the screen.</summary>
    public UiText? bestText;

    /// <summary>The game speed of a slowed run ("80 %") beside its time; empty at full speed. It fades in with the screen.</summary>
    public UiText? speedText;

    public Color bestColor = new(0.784f, 0.839f, 0.941f, 1f);
    public Color newBestColor = new(1f, 0.820f, 0.400f, 1f);

    public void UICanvasOn()
    {
        Object.SetActive(true);
        foreach (var image in uiImages)
        {
            image.TweenAlpha(1f, FadeInTime);
        }
        scoreText?.TweenAlpha(1f, FadeInTime);
    }

    public void UICanvasOff()
    {
        Object.SetActive(false);
        var clear = new Color(1f, 1f, 1f, 0f);
        foreach (var image in uiImages)
        {
            image.color = clear;
        }
        if (scoreText is not null)
        {
            scoreText.color = clear;
        }
    }

    /// <summary>
    /// The best line: <paramref name="newBest"/> (already in the current language) when the run beat
    /// the map's best, else <paramref name="best"/>. The text keeps its alpha, so it still fades in.
    /// </summary>
    public void SetBestText(string best, string newBest, bool isNewBest)
    {
        if (bestText is null)
        {
            return;
        }
        bestText.text = isNewBest ? newBest : best;
        bestText.color = (isNewBest ? newBestColor : bestColor).WithAlpha(bestText.color.a);
    }

    public void SetSpeedText(string value)
    {
        if (speedText is not null)
        {
            speedText.text = value;
        }
    }

    public void SetScoreText(string value)
    {
        if (scoreText is not null)
        {
            scoreText.text = value;
        }
    }
}
