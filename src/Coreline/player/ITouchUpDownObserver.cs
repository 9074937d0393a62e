namespace Coreline.Player;

/// <summary>Told by the touch manager when a touch begins and when it ends.</summary>
public interface ITouchUpDownObserver
{
    void TouchUpNotify();

    void TouchDownNotify();
}
