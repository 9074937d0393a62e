using System;
using Coreline.Frame;
using Coreline.Platform.Objects;
using Coreline.Progression;

namespace Coreline.Menus;

/// <summary>
/// The line under the map page's language choice: while the progress is not kept and the player has
/// chosen another language than the one every launch starts in, it says that Keep progress keeps the
/// choice for the next launch, beside a switch that turns Keep progress on. It shows and hides
/// <see cref="parts"/> (the text and the switch), never its own object, so it goes on watching.
/// </summary>
public sealed class KeepLanguageNote : Behaviour
{
    public SceneObject[] parts = Array.Empty<SceneObject>();

    /// <summary>Whether the line shows now.</summary>
    public bool Showing { get; private set; }

    protected override void OnStart() => Apply(ShouldShow(), force: true);

    protected override void OnFrame() => Apply(ShouldShow(), force: false);

    private bool ShouldShow() =>
        GameManager.HasInstance
        && !ProgressKeeper.IsSwitchedOn(Engine.Settings)
        && GameManager.instance.currentLanguage.fileKey != GameManager.DefaultLanguage;

    private void Apply(bool show, bool force)
    {
        if (show == Showing && !force)
        {
            return;
        }
        Showing = show;
        foreach (var part in parts)
        {
            part.SetActive(show);
        }
    }
}
