using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Platform.Physics;

namespace Coreline.Authoring.Sandbox;

/// <summary>Changes its sprite's colour each time its collider begins to touch another (the sandbox's trigger demonstration).</summary>
public sealed class ContactTint : Behaviour
{
    public Color[] colors = { Color.White };

    private int _index;

    public int Contacts { get; private set; }

    protected override void OnTriggerContact(Collider2D other)
    {
        Contacts++;
        if (colors.Length == 0 || GetComponent<SpriteRenderer>() is not { } sprite)
        {
            return;
        }
        _index = (_index + 1) % colors.Length;
        sprite.color = colors[_index];
    }
}
