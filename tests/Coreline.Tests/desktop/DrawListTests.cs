/*
 * Checks which drawables a DrawList collects for a space and in what order. Tests make components
 * on a TestHost, whose engine keeps the drawables, and Names collects them for one UiSpace and
 * returns their names in drawing order. The same list is collected into repeatedly, so the tests
 * also rely on each Collect replacing the earlier contents.
 */
using System;
using System.Collections.Generic;
using Coreline.Desktop.Rendering;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Xunit;

namespace Coreline.Tests.Desktop;

public sealed class DrawListTests : IDisposable
{
    private readonly TestHost _host = new(inMemorySettings: true);
    private readonly DrawList _list = new();

    public void Dispose() => _host.Dispose();

    private SpriteRenderer Sprite(string name, int order)
    {
        var sprite = _host.Make<SpriteRenderer>(name);
        sprite.sortingOrder = order;
        return sprite;
    }

    /// <summary>
    /// Collects afresh on each call, so a test can change the scene or switch space and call it
    /// again.
    /// </summary>
    private List<string> Names(UiSpace space)
    {
        _list.Collect(_host.Engine.Drawables, space);
        var names = new List<string>();
        for (int i = 0; i < _list.Count; i++)
        {
            names.Add(_list[i].Name);
        }
        return names;
    }

    [Fact]
    public void World_drawables_sort_by_order_and_equal_orders_keep_the_order_they_were_added_in()
    {
        // Orders 0 and 2 occur twice to test ties. The two extremes catch a comparison by
        // subtraction: int.MinValue minus 2 wraps round to 2147483646 and would put f after a.
        Sprite("a", 2);
        Sprite("b", -5);
        Sprite("c", 0);
        Sprite("d", 2);
        Sprite("e", 0);
        Sprite("f", int.MinValue);
        Sprite("g", int.MaxValue);

        Assert.Equal(new[] { "f", "b", "c", "e", "a", "d", "g" }, Names(UiSpace.World));
    }

    [Fact]
    public void Ui_elements_go_to_the_pass_of_their_space_and_renderers_to_the_world()
    {
        _host.Make<UiText>("screen text");
        var worldImage = _host.Make<UiImage>("world image");
        worldImage.space = UiSpace.World;
        _host.Make<LineRenderer>("line");
        _host.Make<ParticleEffect>("sparks");
        _host.Make<TrailRenderer>("trail");
        var screenImage = _host.Make<UiImage>("screen image");
        // Created after the text but ordered below it, so the screen pass must sort and not just
        // follow creation order.
        screenImage.sortingOrder = -1;

        Assert.Equal(new[] { "world image", "line", "sparks", "trail" }, Names(UiSpace.World));
        Assert.Equal(new[] { "screen image", "screen text" }, Names(UiSpace.Screen));
    }

    [Fact]
    public void Hidden_drawables_are_left_out()
    {
        Sprite("shown", 0);
        Sprite("disabled", 0).Enabled = false;
        Sprite("inactive", 0).Object.SetActive(false);
        var parent = _host.Engine.CreateObject("parent", active: false);
        _host.Make<SpriteRenderer>("under an inactive parent", parent.Transform);
        Sprite("transparent", 0).color = new Color(1f, 1f, 1f, 0f);
        var fadedLine = _host.Make<LineRenderer>("faded line");
        fadedLine.startColor = Color.Clear;
        fadedLine.endColor = Color.Clear;
        // Only the start is clear here. A line is left out when both its ends are clear, so this
        // one must stay.
        var halfLine = _host.Make<LineRenderer>("half-faded line");
        halfLine.startColor = Color.Clear;
        var text = _host.Make<UiText>("invisible text");
        // Text belongs to the screen pass unless told otherwise, so without this it would be
        // missing from the world list for the wrong reason.
        text.space = UiSpace.World;
        text.color = Color.Clear;

        Assert.Equal(new[] { "shown", "half-faded line" }, Names(UiSpace.World));
    }

    [Fact]
    public void The_list_follows_the_engine_from_frame_to_frame()
    {
        var first = Sprite("first", 1);
        Sprite("second", 0);
        Assert.Equal(new[] { "second", "first" }, Names(UiSpace.World));

        _host.Engine.Destroy(first.Object);
        _host.Step();
        var grown = new List<string> { "second" };
        // The sort in .NET's List and Array is not stable, but short runs of up to 16 items go
        // through an insertion sort that hides this. With 300 equal orders, a list that lost the
        // order of adding would show it.
        for (int i = 0; i < 300; i++)
        {
            Sprite("more" + i, 5);
            grown.Add("more" + i);
        }
        Assert.Equal(grown, Names(UiSpace.World));
    }
}
