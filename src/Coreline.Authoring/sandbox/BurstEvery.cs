using System.Collections;
using Coreline.Frame;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;

namespace Coreline.Authoring.Sandbox;

/// <summary>A timed routine that plays its particle effect every few seconds and counts the bursts on a text.</summary>
public sealed class BurstEvery : Behaviour
{
    public float seconds = 1.5f;
    public UiText? counter;

    private int _bursts;

    protected override void OnStart() => StartRoutine(Bursts());

    private IEnumerator Bursts()
    {
        var effect = GetComponent<ParticleEffect>();
        while (true)
        {
            effect?.Play();
            _bursts++;
            if (counter is not null)
            {
                counter.text = "Routine bursts: " + _bursts;
            }
            yield return YieldInstructionCache.WaitingSeconds(seconds);
        }
    }
}
