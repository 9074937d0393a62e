using System;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Platform.Time;

namespace Coreline.Stage;

/// <summary>The death screen: its pictures and the final time fade in together over 0.25 s.</summary>
public sealed class DeathUIController : Behaviour
{
    /// <summary>The screen's pictures, authored fully transparent.</summary>
    public UiImage[] uiImages = Array.Empty<UiImage>();

    /// <summary>The run's survival time, authored fully transparent.</summary>
    public UiText? scoreText;

    public void UICanvasOn()
    {
        Object.SetActive(true);
        foreach (var image in uiImages)
        {
            image.TweenAlpha(1f, 0.25f);
        }
        scoreText?.TweenAlpha(1f, 0.25f);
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

    public void SetScoreText(string value)
    {
        if (scoreText is not null)
        {
            scoreText.text = value;
        }
    }
}
