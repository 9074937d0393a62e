namespace Coreline.Platform.Animation;

/// <summary>
/// A call made when a clip's time reaches <see cref="time"/>: the public method named
/// <see cref="function"/> (returning nothing, taking nothing or one float, int or string) on the first
/// behaviour that has one, searching the controller's object and then its ancestors. The argument given
/// chooses the overload; a method whose argument was not given receives 0 or "".
/// </summary>
public sealed class AnimationEvent
{
    /// <summary>Seconds into the clip (held inside 0..length).</summary>
    public float time;

    public string function = "";
    public float? floatArg;
    public int? intArg;
    public string? stringArg;
}
