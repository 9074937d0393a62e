/*
 * Drives the animation controller with small assets built in code and checks how it keeps time,
 * changes state, poses objects and fires events. The helpers build states, tracks and transitions,
 * and attach them to an object that is activated only once its asset is set. The tests then step
 * the host by frames of known length and compare the controller's state, time and the driven
 * properties with values worked out by hand. Small nested behaviours act as event receivers or as
 * callers that change the state from inside a frame, and write what they receive into one static
 * list.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Coreline.Platform.Animation;
using Coreline.Platform.Content;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Xunit;

namespace Coreline.Tests.Platform;

public sealed class AnimationControllerTests : IDisposable
{
    /// <summary>
    /// The expected values rest on 60 of these frames making one second.
    /// </summary>
    private const float Frame = HeadlessHost.FrameTime;
    /// <summary>
    /// Static because the engine creates the listeners itself through AddComponent, which leaves no
    /// constructor argument to pass a list in.
    /// </summary>
    private static readonly List<string> Calls = new();
    private readonly TestHost _host = new(inMemorySettings: true);

    /// <summary>
    /// The list outlives a test instance, so calls left by an earlier test have to go before the
    /// next one counts. Tests within one xUnit class don't run in parallel, so they can share it.
    /// </summary>
    public AnimationControllerTests() => Calls.Clear();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Defaults to a one-shot state at normal speed. Omitted tracks and events become empty arrays,
    /// so the clip never carries null there.
    /// </summary>
    private static AnimatorState State(string name, float length, bool loop = false, float speed = 1f,
        AnimationTrack[]? tracks = null, AnimationEvent[]? events = null) => new()
    {
        name = name,
        loop = loop,
        speed = speed,
        clip = new AnimationClipAsset
        {
            length = length,
            tracks = tracks ?? Array.Empty<AnimationTrack>(),
            events = events ?? Array.Empty<AnimationEvent>(),
        },
    };

    private static AnimationTrack Track(string path, string property, params AnimationKey[] keys) =>
        new() { path = path, property = property, keys = keys };

    /// <summary>
    /// The first state given becomes the default one, so the order of the array matters and it must
    /// not be empty.
    /// </summary>
    private static AnimatorAsset Asset(AnimatorState[] states, params AnimatorTransition[] transitions) =>
        new() { defaultState = states[0].name, states = states, transitions = transitions };

    private static AnimationEvent Event(float time, string function) => new() { time = time, function = function };

    /// <summary>An inactive object gets the controller and its asset, then is activated, as a scene load does.</summary>
    private AnimationController Make(AnimatorAsset asset, string name = "Hazard", Transform? parent = null)
    {
        // The object starts inactive so that the controller has its asset before activation.
        // Activating first would run the controller without a state to show.
        var obj = _host.Engine.CreateObject(name, parent, active: false);
        var animation = obj.AddComponent<AnimationController>();
        animation.controller = asset;
        obj.SetActive(true);
        return animation;
    }

    /// <summary>Records the animation events it receives.</summary>
    private class Listener : Behaviour
    {
        /// <summary>
        /// Put in front of each recorded call, so that a test can tell which object's listener
        /// answered.
        /// </summary>
        public string Label = "";

        /// <summary>
        /// The frame number lets a test check when an event fired and not just that it did. The two
        /// Hit overloads leave different texts, so the list also shows which one was chosen.
        /// </summary>
        public void Hit() => Calls.Add($"{Label}.Hit@{Engine.Time.FrameCount}");
        /// <summary>
        /// The invariant culture keeps 2.5 from being written as 2,5 on a machine with other
        /// regional settings.
        /// </summary>
        public void Hit(float value) => Calls.Add($"{Label}.Hit({value.ToString(CultureInfo.InvariantCulture)})");
        public void Count(int value) => Calls.Add($"{Label}.Count({value})");
        public void Say(string value) => Calls.Add($"{Label}.Say({value})");
        public void Quiet(float value) => Calls.Add($"{Label}.Quiet({value.ToString(CultureInfo.InvariantCulture)})");
    }

    /// <summary>
    /// Has no Hit method, so a search for Hit must pass over it and go on to the parent.
    /// </summary>
    private sealed class Bystander : Behaviour
    {
        public string Label = "";

        public void Other() => Calls.Add($"{Label}.Other");
    }

    private sealed class Switcher : Behaviour
    {
        /// <summary>
        /// Changes the state while the controller is still handing out events, the case in which
        /// old events and poses could overwrite the new state.
        /// </summary>
        public void Jump() => GetComponent<AnimationController>()!.Play("Next");
    }

    /// <summary>
    /// The expected time is seconds run, times time scale, controller speed and state speed,
    /// divided by the clip length. For 40 frames at speeds 0.5 and 3 that is 2/3 * 0.5 * 3 = 1.
    /// With a length of 0 there is nothing to divide by, and the time reads 1 from activation
    /// onwards.
    /// </summary>
    [Theory]
    // loop, length, controller speed, state speed, time scale, real time, frames -> normalized time
    [InlineData(false, 1f, 1f, 1f, 1f, false, 30, 0.5f)]
    [InlineData(false, 1f, 1f, 1f, 1f, false, 90, 1.5f)] // a one-shot state keeps counting after its end
    [InlineData(true, 0.5f, 1f, 1f, 1f, false, 75, 2.5f)] // a looping one is not wrapped
    [InlineData(false, 1f, 2f, 1f, 1f, false, 30, 1f)]
    [InlineData(false, 1f, 1f, 0.5f, 1f, false, 60, 0.5f)]
    [InlineData(false, 1f, 0.5f, 3f, 1f, false, 40, 1f)]
    [InlineData(false, 1f, 1f, 1f, 0.5f, false, 60, 0.5f)] // slow motion
    [InlineData(false, 1f, 1f, 1f, 0.5f, true, 60, 1f)] // real time ignores the time scale
    [InlineData(true, 1f, 1f, 1f, 0f, false, 60, 0f)] // paused
    [InlineData(false, 0f, 1f, 1f, 1f, false, 0, 1f)] // a zero-length clip is over at once
    [InlineData(true, 0f, 1f, 1f, 1f, false, 30, 1f)]
    public void Normalized_time_grows_with_scaled_time_and_speed(bool loop, float length, float speed, float stateSpeed,
        float timeScale, bool realTime, int frames, float expected)
    {
        var animation = Make(Asset(new[] { State("Idle", length, loop, stateSpeed) }));
        animation.speed = speed;
        animation.realTime = realTime;
        _host.Engine.Time.Scale = timeScale;
        _host.Run(frames);

        Assert.Equal("Idle", animation.CurrentState);
        Assert.Equal(expected, animation.NormalizedTime, 4);
        // The upper bound is the largest float below 1: the phase may come close to 1 but never
        // read as 1.
        Assert.InRange(animation.Phase, 0f, 0.99999994f);
        Assert.Equal(animation.NormalizedTime - MathF.Floor(animation.NormalizedTime), animation.Phase);
        // Whole passes are counted for one-shot states as well, so 1.5 gives one loop and a phase
        // of 0.5.
        Assert.Equal((int)MathF.Floor(animation.NormalizedTime), animation.StateLoops);
    }

    [Fact]
    public void State_loops_count_every_wrap_even_inside_one_long_frame()
    {
        var animation = Make(Asset(new[] { State("Spin", 0.04f, loop: true) }));
        _host.Step(0.25f); // 6.25 lengths in one frame
        Assert.Equal(6, animation.StateLoops);
        Assert.Equal(0.25f, animation.Phase, 3);

        _host.Step(0.01f);
        _host.Step(0.01f);
        Assert.Equal(6, animation.StateLoops); // 6.75
        // The steps add up to 0.29 s, and 0.29 / 0.04 = 7.25, so this short frame crosses a single
        // wrap.
        _host.Step(0.02f);
        Assert.Equal(7, animation.StateLoops); // 7.25
        Assert.Equal(0.25f, animation.Phase, 3);
    }

    [Fact]
    public void A_disabled_controller_or_one_on_an_inactive_object_does_not_advance()
    {
        var parent = _host.Engine.CreateObject("Parent");
        // The controller sits on a child so that the second half can switch off the parent while
        // the child's own active flag stays set.
        var animation = Make(Asset(new[] { State("Idle", 1f) }), parent: parent.Transform);
        _host.Run(6);
        float before = animation.NormalizedTime;
        Assert.True(before > 0f);

        animation.Enabled = false;
        _host.Run(30);
        Assert.Equal(before, animation.NormalizedTime);

        animation.Enabled = true; // starts over, as an activation does
        Assert.Equal(0f, animation.NormalizedTime);
        // The same six frames as at the start, so the time stopped by the inactive parent must
        // equal the earlier value exactly.
        _host.Run(6);
        parent.SetActive(false);
        _host.Run(30);
        Assert.Equal(before, animation.NormalizedTime);
    }

    /// <summary>
    /// Idle leaves on a trigger alone, "*" matches any current state, and Cool needs both the
    /// trigger and half of its clip. Fire has no transition of its own for the Fire trigger, which
    /// the test uses to see an unmatched trigger dropped.
    /// </summary>
    private static AnimatorAsset FiringAsset() => Asset(
        new[] { State("Idle", 1f, loop: true), State("Fire", 0.5f), State("Cool", 1f) },
        new AnimatorTransition { from = "Idle", trigger = "Fire", to = "Fire" },
        new AnimatorTransition { from = "*", trigger = "Reset", to = "Idle" },
        new AnimatorTransition { from = "Cool", trigger = "Fire", exitTime = 0.5f, to = "Fire" });

    [Fact]
    public void A_trigger_moves_to_its_state_from_the_matching_state_and_restarts_the_time()
    {
        var animation = Make(FiringAsset());
        _host.Run(30);
        animation.SetTrigger("Fire");
        Assert.Equal("Idle", animation.CurrentState); // taken at the next advance
        _host.Step();
        Assert.Equal("Fire", animation.CurrentState);
        // The frame that takes the transition doesn't count towards the new state; the time starts
        // growing in the next one.
        Assert.Equal(0f, animation.NormalizedTime);
        _host.Step();
        // One frame of a 0.5 s clip is 1/60 / 0.5, about 0.033.
        Assert.Equal(Frame / 0.5f, animation.NormalizedTime, 5);

        // No transition from Fire waits for "Fire": the trigger is used up all the same, not kept for later.
        animation.SetTrigger("Fire");
        _host.Step();
        Assert.Equal("Fire", animation.CurrentState);
        animation.SetTrigger("Reset"); // from any state
        _host.Step();
        Assert.Equal("Idle", animation.CurrentState);
        // Idle does react to Fire, so a Fire trigger kept from before would show up within these
        // frames.
        _host.Run(3);
        Assert.Equal("Idle", animation.CurrentState);

        animation.SetTrigger("Fire");
        // Withdrawn before any frame has run, so the trigger is never looked at.
        animation.ResetTrigger("Fire");
        _host.Step();
        Assert.Equal("Idle", animation.CurrentState);

        // With an exit time as well, the trigger counts only once the time has been reached.
        animation.Play("Cool");
        _host.Run(15); // 0.25
        animation.SetTrigger("Fire");
        // This is the 16th frame in Cool, at about 0.27 of its clip and short of the 0.5 needed,
        // so the trigger is refused.
        _host.Step();
        Assert.Equal("Cool", animation.CurrentState);
        _host.Run(15); // 0.5
        animation.SetTrigger("Fire");
        // 32 frames give about 0.53, past the exit time, so the same trigger now works.
        _host.Step();
        Assert.Equal("Fire", animation.CurrentState);
    }

    [Fact]
    public void A_state_played_from_a_frame_step_starts_at_that_frame()
    {
        var animation = Make(FiringAsset());
        var caller = animation.Object.AddComponent<StatePlayer>();
        _host.Run(10);
        caller.State = "Fire";
        // The helper's frame callback calls Play during this step, unlike a call made by the test
        // between two steps.
        _host.Step();
        Assert.Equal("Fire", animation.CurrentState);
        Assert.Equal(0f, animation.NormalizedTime); // the frame it was played in does not count
        // 30 frames are 0.5 s, the whole Fire clip, so the time reaches 1 only if counting began
        // with the first of them.
        _host.Run(30);
        Assert.Equal(1f, animation.NormalizedTime, 4);
    }

    private sealed class StatePlayer : Behaviour
    {
        /// <summary>
        /// Null means there is nothing to play. A name is used once and cleared, since playing it
        /// again in each frame would hold the state at 0.
        /// </summary>
        public string? State;

        protected override void OnFrame()
        {
            if (State is not null)
            {
                GetComponent<AnimationController>()!.Play(State);
                State = null;
            }
        }
    }

    [Fact]
    public void An_exit_time_moves_on_and_carries_the_time_beyond_it_into_the_next_state()
    {
        // These transitions have no trigger and leave by time alone. The exit time counts clip
        // lengths: 1 is 0.5 s for Charge, and 2 is two full loops of Burst.
        var animation = Make(Asset(
            new[] { State("Charge", 0.5f), State("Burst", 1f, loop: true), State("Done", 1f) },
            new AnimatorTransition { from = "Charge", exitTime = 1f, to = "Burst" },
            new AnimatorTransition { from = "Burst", exitTime = 2f, to = "Done" }));
        // 29 frames are about 0.483 s, just short of the 0.5 s charge.
        _host.Run(29);
        Assert.Equal("Charge", animation.CurrentState);
        _host.Run(11); // 40 frames: 2/3 s, 1/6 s past the charge
        Assert.Equal("Burst", animation.CurrentState);
        // Unlike a trigger, an exit time keeps the surplus: 0.667 s run minus 0.5 s of charge
        // leaves 0.167 s, which is also 0.167 of the 1 s burst.
        Assert.Equal(1f / 6f, animation.NormalizedTime, 4);

        _host.Step(0.25f);
        _host.Step(0.25f);
        _host.Step(0.25f);
        _host.Step(0.25f);
        _host.Step(0.25f); // 1/6 + 1.25 s into the burst
        Assert.Equal("Burst", animation.CurrentState);
        // The burst stands at about 1.417: one loop is complete, but the exit at 2 is not reached.
        Assert.Equal(1, animation.StateLoops);
        _host.Step(0.25f);
        _host.Step(0.25f);
        _host.Step(0.25f); // 1/6 + 2 s: left after two loops
        Assert.Equal("Done", animation.CurrentState);
        // 2.167 minus the two loops leaves 0.167, so the surplus is carried over a looping state's
        // exit too.
        Assert.Equal(1f / 6f, animation.NormalizedTime, 4);
    }

    [Fact]
    public void Play_jumps_to_the_start_of_a_state_and_shows_its_first_pose_at_once()
    {
        var animation = Make(Asset(new[]
        {
            State("Idle", 1f, tracks: new[] { Track("", "scale", AnimationKey.Number(0f, 1f), AnimationKey.Number(1f, 2f)) }),
            State("Next", 1f, tracks: new[] { Track("", "scale", AnimationKey.Number(0f, 5f), AnimationKey.Number(1f, 6f)) }),
        }));
        _host.Run(30);
        animation.Play("Next");
        Assert.Equal("Next", animation.CurrentState);
        Assert.Equal(0f, animation.NormalizedTime);
        // Read without stepping a frame: Play itself applies the first key, 5, where Idle would
        // have shown about 1.5.
        Assert.Equal(5f, animation.Transform.LocalScale.X);
        _host.Step(); // played between frames: this frame counts
        Assert.Equal(Frame, animation.NormalizedTime, 5);

        // An unknown name changes neither state nor pose. It logs one error that names the object
        // and the state asked for.
        animation.Play("Missing");
        Assert.Equal("Next", animation.CurrentState);
        var error = Assert.Single(_host.Engine.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("Hazard", error.Message, StringComparison.Ordinal);
        Assert.Contains("'Missing'", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds a hazard whose authored values differ from what its animation shows: scale 2 against
    /// a first key of 1, and a red ring turned by 15 degrees. Idle moves only the root's scale and
    /// Flash only the ring, so what Flash leaves behind is not covered up by Idle.
    /// </summary>
    private (AnimationController Animation, SpriteRenderer Ring) RingHazard()
    {
        var root = _host.Engine.CreateObject("Hazard", active: false);
        root.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var ring = _host.Engine.CreateObject("Ring", root.Transform).AddComponent<SpriteRenderer>();
        ring.color = new Color(1f, 0f, 0f);
        ring.Transform.LocalRotation = 15f;
        var animation = root.AddComponent<AnimationController>();
        animation.controller = Asset(
            new[]
            {
                State("Idle", 1f, loop: true, tracks: new[] { Track("", "scale", AnimationKey.Number(0f, 1f), AnimationKey.Number(1f, 3f)) }),
                State("Flash", 1f, tracks: new[]
                {
                    Track("Ring", "color", AnimationKey.Colour(0f, Color.White), AnimationKey.Colour(1f, Color.Black)),
                    Track("Ring", "rotation", AnimationKey.Number(0f, 90f)),
                }),
            },
            new AnimatorTransition { from = "Idle", trigger = "Flash", to = "Flash" });
        // Activated only after the scale, colour and rotation are set, so that these count as the
        // authored values.
        root.SetActive(true);
        return (animation, ring);
    }

    [Fact]
    public void The_first_pose_is_shown_at_creation_and_at_every_activation()
    {
        var (animation, _) = RingHazard();
        Assert.Equal(Vector3.One, animation.Transform.LocalScale); // not the authored 2 for a frame
        _host.Run(30);
        // Halfway through Idle the scale is 1 + (3 - 1) * 0.5 = 2.
        Near(new Vector3(2f, 2f, 2f), animation.Transform.LocalScale);

        // Off and on again without a frame between, so the restart and the first pose must come
        // from the activation itself.
        animation.Object.SetActive(false);
        animation.Object.SetActive(true);
        Assert.Equal(0f, animation.NormalizedTime);
        Assert.Equal(Vector3.One, animation.Transform.LocalScale);
    }

    [Fact]
    public void Rebind_restores_the_authored_values_clears_triggers_and_restarts_the_default_state()
    {
        var (animation, ring) = RingHazard();
        _host.Run(10);
        animation.SetTrigger("Flash");
        _host.Run(30);
        Assert.Equal("Flash", animation.CurrentState);
        Assert.NotEqual(new Color(1f, 0f, 0f), ring.color);
        // The rotation track has a single key, so it holds 90 for the whole state.
        Assert.Equal(90f, ring.Transform.LocalRotation);

        // Left pending on purpose. Idle would go to Flash on it in the next step if the rebind
        // kept triggers.
        animation.SetTrigger("Flash");
        animation.Play("Idle");
        animation.Rebind();
        Assert.Equal("Idle", animation.CurrentState);
        Assert.Equal(0f, animation.NormalizedTime);
        // Idle has no track for the ring, so only the rebind can have brought back the colour and
        // the rotation.
        Assert.Equal(new Color(1f, 0f, 0f), ring.color);
        Assert.Equal(15f, ring.Transform.LocalRotation);
        Assert.Equal(Vector3.One, animation.Transform.LocalScale); // the default state's pose at 0
        _host.Step();
        Assert.Equal("Idle", animation.CurrentState); // the trigger went with the rebind

        // On an inactive pooled object everything reads as authored until the next activation.
        animation.Object.SetActive(false);
        animation.Rebind();
        // While inactive no pose is laid over the authored scale, so it reads 2; the activation
        // below applies the first key and makes it 1.
        Assert.Equal(new Vector3(2f, 2f, 2f), animation.Transform.LocalScale);
        animation.Object.SetActive(true);
        Assert.Equal(Vector3.One, animation.Transform.LocalScale);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Keys_are_found_from_any_earlier_time_after_wraps_restarts_and_frames_of_any_length(int seed)
    {
        // Two keys at one time make a jump; the last key equals the first, so the loop is seamless.
        var keys = new[]
        {
            AnimationKey.Number(0f, 0f), AnimationKey.Number(0.1f, 5f), AnimationKey.Number(0.1f, -3f),
            AnimationKey.Number(0.3f, 2f), AnimationKey.Number(0.5f, 9f), AnimationKey.Number(0.5f, 9f),
            AnimationKey.Number(0.8f, -4f), AnimationKey.Number(1f, 0f),
        };
        var animation = Make(Asset(new[]
        {
            State("Loop", 1f, loop: true, tracks: new[] { Track("", AnimationTrack.PositionX, keys) }),
            State("Other", 1f),
        }));
        // A fixed seed repeats the same frames and jumps on each run, so a failure can be
        // reproduced.
        var random = new Random(seed);
        for (int frame = 0; frame < 600; frame++)
        {
            // Two of the twelve numbers change the state, so on average one frame in six begins
            // with a restart; the others just run on.
            switch (random.Next(12))
            {
                case 0:
                    animation.Play("Loop"); // back to the first key
                    break;
                case 1:
                    animation.Play("Other");
                    _host.Step();
                    animation.Play("Loop");
                    break;
            }
            // Asks for frames of 0.005 to about 0.3 s, and one time in four up to about 2.5 s, so
            // both neighbouring keys and whole loops get skipped.
            _host.Step(0.005f + (float)random.NextDouble() * (random.Next(4) == 0 ? 2.5f : 0.3f));
            // Taken from the controller, so the check concerns how keys are found and blended, not
            // how time is kept.
            float time = animation.Phase;
            Assert.Equal(Expected(keys, time), animation.Transform.LocalPosition.X, 2);
        }
    }

    /// <summary>The value of number keys at a time, searching from the first key.</summary>
    private static float Expected(AnimationKey[] keys, float time)
    {
        int index = 0;
        // With <= the last of several keys at one time wins: at exactly 0.1 the value is -3, not
        // 5.
        while (index + 1 < keys.Length && keys[index + 1].time <= time)
        {
            index++;
        }
        // Holds the first key before its time and the last key after it. Beyond this point the
        // time lies strictly between two keys, so the division below can't be by zero.
        if (index + 1 >= keys.Length || time <= keys[index].time)
        {
            return keys[index].number;
        }
        // At 0.2 between the keys (0.1, -3) and (0.3, 2), t is 0.5 and the value -3 + 5 * 0.5 =
        // -0.5.
        float t = (time - keys[index].time) / (keys[index + 1].time - keys[index].time);
        return keys[index].number + (keys[index + 1].number - keys[index].number) * t;
    }

    /// <summary>
    /// One shared instance each, since the sprite cases compare by reference.
    /// </summary>
    private static Sprite SpriteA { get; } = new("Sprites/a.png", 8, 8);
    private static Sprite SpriteB { get; } = new("Sprites/b.png", 8, 8);

    /// <summary>
    /// Pairs a case label with the path of the object to drive; the empty path is the hazard
    /// itself. Labels such as "color on text" and "stepped scale" are not property names: the test
    /// turns them into a component and a track.
    /// </summary>
    public static TheoryData<string, string> PropertyCases => new()
    {
        { "scale", "Ring/Glow" },
        { "scaleX", "Ring/Glow" },
        { "scaleY", "Ring" },
        { "rotation", "Ring/Glow" },
        { "position", "Ring/Glow" },
        { "positionX", "" },
        { "positionY", "Ring/Glow" },
        { "color", "Ring/Glow" },
        { "color on text", "Ring/Glow" },
        { "alpha", "Ring/Glow" },
        { "sprite", "Ring/Glow" },
        { "sprite on image", "Ring/Glow" },
        { "active", "Ring/Glow" },
        { "fillAmount", "Ring/Glow" },
        { "enabled", "Ring/Glow" },
        { "stepped scale", "Ring/Glow" },
    };

    [Theory]
    [MemberData(nameof(PropertyCases))]
    public void Tracks_drive_the_property_of_the_object_at_their_path(string property, string path)
    {
        var root = _host.Engine.CreateObject("Hazard", active: false);
        var ring = _host.Engine.CreateObject("Ring", root.Transform);
        var glow = _host.Engine.CreateObject("Glow", ring.Transform);
        var target = path switch { "" => root, "Ring" => ring, _ => glow };
        // The keys never give 0.5 for scale or 7 for depth at the moment of the check, so an axis
        // that the track should leave alone can be recognised afterwards.
        target.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        target.Transform.LocalPosition = new Vector3(0.5f, 0.5f, 7f);
        // Just one of the three is set, matching the component the case needs; the checks below
        // use the one belonging to their case.
        SpriteRenderer? renderer = null;
        UiImage? image = null;
        UiText? text = null;
        if (property is "fillAmount" or "sprite on image")
        {
            image = target.AddComponent<UiImage>();
        }
        else if (property == "color on text")
        {
            text = target.AddComponent<UiText>();
        }
        else
        {
            renderer = target.AddComponent<SpriteRenderer>();
            renderer.color = new Color(0.2f, 0.4f, 0.6f);
        }

        // Two keys, 0 and 0.5 s (stepped properties change at 0.2 s); sampled at 0.25 s.
        AnimationTrack track = property switch
        {
            "position" => Track(path, "position", AnimationKey.Vector(0f, Vector2.Zero), AnimationKey.Vector(0.5f, new Vector2(2f, 4f))),
            "color" or "color on text" => Track(path, "color", AnimationKey.Colour(0f, new Color(1f, 0f, 0f)), AnimationKey.Colour(0.5f, new Color(0f, 0f, 1f))),
            "alpha" => Track(path, "alpha", AnimationKey.Number(0f, 1f), AnimationKey.Number(0.5f, 0f)),
            "sprite" or "sprite on image" => Track(path, "sprite", AnimationKey.Picture(0f, SpriteA), AnimationKey.Picture(0.2f, SpriteB)),
            "active" => Track(path, "active", AnimationKey.Flag(0f, true), AnimationKey.Flag(0.2f, false)),
            "enabled" => Track(path, "enabled", AnimationKey.Flag(0f, true), AnimationKey.Flag(0.2f, false)),
            "fillAmount" => Track(path, "fillAmount", AnimationKey.Number(0f, 1f), AnimationKey.Number(0.5f, 0f)),
            "rotation" => Track(path, "rotation", AnimationKey.Number(0f, 0f), AnimationKey.Number(0.5f, 90f)),
            "stepped scale" => new AnimationTrack
            {
                path = path, property = "scale", step = true,
                keys = new[] { AnimationKey.Number(0f, 1f), AnimationKey.Number(0.5f, 3f) },
            },
            _ => Track(path, property, AnimationKey.Number(0f, 1f), AnimationKey.Number(0.5f, 3f)),
        };
        var animation = root.AddComponent<AnimationController>();
        animation.controller = Asset(new[] { State("S", 1f, tracks: new[] { track }) });
        root.SetActive(true);
        // A track that failed to bind would only be logged, so this catches it before the values
        // are compared.
        Assert.DoesNotContain(_host.Engine.Log.Entries, e => e.Level == LogLevel.Error);
        // 15 frames are 0.25 s: halfway between the blended keys and past the stepped change at
        // 0.2 s.
        _host.Run(15);

        var transform = target.Transform;
        switch (property)
        {
            case "scale":
                Near(new Vector3(2f, 2f, 2f), transform.LocalScale);
                break;
            case "scaleX":
                // Only x moves to 2; y and z keep the authored 0.5.
                Near(new Vector3(2f, 0.5f, 0.5f), transform.LocalScale);
                break;
            case "scaleY":
                Near(new Vector3(0.5f, 2f, 0.5f), transform.LocalScale);
                break;
            case "stepped scale":
                // A stepped track doesn't blend: it stays at the first key's 1 until 0.5 s, where
                // a blended one would show 2.
                Assert.Equal(Vector3.One, transform.LocalScale);
                break;
            case "rotation":
                Assert.Equal(45f, transform.LocalRotation, 3);
                break;
            case "position":
                // Position keys carry x and y only, so the depth of 7 has to survive.
                Near(new Vector3(1f, 2f, 7f), transform.LocalPosition);
                break;
            case "positionX":
                Near(new Vector3(2f, 0.5f, 7f), transform.LocalPosition);
                break;
            case "positionY":
                Near(new Vector3(0.5f, 2f, 7f), transform.LocalPosition);
                break;
            case "color":
                Near(new Color(0.5f, 0f, 0.5f), renderer!.color);
                break;
            case "color on text":
                Near(new Color(0.5f, 0f, 0.5f), text!.color);
                break;
            case "alpha":
                // Only the alpha is driven, so red, green and blue stay as authored.
                Near(new Color(0.2f, 0.4f, 0.6f, 0.5f), renderer!.color);
                break;
            case "sprite":
                Assert.Same(SpriteB, renderer!.sprite);
                break;
            case "sprite on image":
                Assert.Same(SpriteB, image!.sprite);
                break;
            case "active":
                Assert.False(target.ActiveSelf);
                break;
            case "fillAmount":
                Assert.Equal(0.5f, image!.fillAmount, 4);
                break;
            case "enabled":
                Assert.False(renderer!.Enabled);
                break;
            // A label added to the list without a check here fails instead of passing unchecked.
            default:
                throw new InvalidOperationException(property);
        }
    }

    /// <summary>
    /// Blended values pick up rounding errors, so a distance below 0.0001 counts as equal.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The differences of all four channels are added up, so together they must stay below 0.0001.
    /// </summary>
    private static void Near(Color expected, Color actual) =>
        Assert.True(
            MathF.Abs(expected.r - actual.r) + MathF.Abs(expected.g - actual.g) + MathF.Abs(expected.b - actual.b) + MathF.Abs(expected.a - actual.a) < 1e-4f,
            $"expected {expected}, got {actual}");

    [Fact]
    public void Keys_hold_before_the_first_and_after_the_last_and_a_one_shot_state_keeps_its_last_pose()
    {
        var animation = Make(Asset(new[]
        {
            State("Pop", 1f, tracks: new[] { Track("", "scale", AnimationKey.Number(0.25f, 1f), AnimationKey.Number(0.5f, 3f)) }),
        }));
        _host.Run(6); // 0.1 s, before the first key
        Assert.Equal(1f, animation.Transform.LocalScale.X);
        _host.Run(54); // 1 s
        Assert.Equal(3f, animation.Transform.LocalScale.X);
        _host.Run(120);
        Assert.Equal(3f, animation.Transform.LocalScale.X);
        // 180 frames are 3 s of a 1 s clip: the pose has stopped changing, but the time goes on
        // counting.
        Assert.Equal(3f, animation.NormalizedTime, 3);
    }

    /// <summary>
    /// Pairs a kind of broken asset with the text that its error message must contain.
    /// </summary>
    public static TheoryData<string, string> BindErrorCases => new()
    {
        { "unknown property", "'Ring' glow" },
        { "missing path", "'Ring/Missing' scale" },
        { "no component", "'Ring' fillAmount" },
        { "keys out of order", "'Ring' rotation" },
        { "missing event method", "'Vanish'" },
        { "transition to nowhere", "'Nowhere'" },
    };

    [Theory]
    [MemberData(nameof(BindErrorCases))]
    public void A_track_that_cannot_bind_is_reported_once_with_the_object_path_and_ignored(string label, string names)
    {
        // The extra parent makes the full path "Stage/Hazard", which the message has to show.
        var stage = _host.Engine.CreateObject("Stage");
        var root = _host.Engine.CreateObject("Hazard", stage.Transform, active: false);
        _host.Engine.CreateObject("Ring", root.Transform).AddComponent<SpriteRenderer>();
        var good = Track("Ring", "scale", AnimationKey.Number(0f, 4f));
        var tracks = new List<AnimationTrack> { good };
        var events = new List<AnimationEvent>();
        var transitions = new List<AnimatorTransition>();
        switch (label)
        {
            // Broken tracks go in front of the good one, so giving up at the first failure would
            // leave the ring's scale unset.
            case "unknown property": tracks.Insert(0, Track("Ring", "glow", AnimationKey.Number(0f, 1f))); break;
            case "missing path": tracks.Insert(0, Track("Ring/Missing", "scale", AnimationKey.Number(0f, 1f))); break;
            case "no component": tracks.Insert(0, Track("Ring", "fillAmount", AnimationKey.Number(0f, 1f))); break;
            case "keys out of order": tracks.Insert(0, Track("Ring", "rotation", AnimationKey.Number(0.5f, 1f), AnimationKey.Number(0.2f, 2f))); break;
            case "missing event method": events.Add(Event(0f, "Vanish")); break;
            default: transitions.Add(new AnimatorTransition { trigger = "Go", to = "Nowhere" }); break;
        }
        var animation = root.AddComponent<AnimationController>();
        animation.controller = Asset(new[] { State("S", 1f, tracks: tracks.ToArray(), events: events.ToArray()) }, transitions.ToArray());
        root.SetActive(true);
        _host.Run(3);
        // A rebind and a new activation are the moments at which the same error could be logged
        // again; the single entry expected below rules that out.
        animation.Rebind();
        animation.Object.SetActive(false);
        animation.Object.SetActive(true);
        _host.Run(3);

        var error = Assert.Single(_host.Engine.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("Stage/Hazard", error.Message, StringComparison.Ordinal);
        Assert.Contains(names, error.Message, StringComparison.Ordinal);
        // The good track's only key is 4, so this shows that the rest of the asset still works.
        Assert.Equal(4f, root.Transform.Find("Ring")!.LocalScale.X);
    }

    /// <summary>
    /// An event counts once for each time its moment is passed. With a 0.1 s loop and an event at
    /// 0.02, a frame of 0.25 s passes 0.02, 0.12 and 0.22, which makes 3. With a 0.5 s loop and an
    /// event at 0, 59 frames pass 0 and 0.5, which makes 2.
    /// </summary>
    [Theory]
    // loop, length, event time, frames of a given time -> calls
    [InlineData(false, 1f, 0.5f, 120, Frame, 1)]
    [InlineData(false, 1f, 0.1f, 1, 0.25f, 1)] // one long frame jumps over it
    [InlineData(false, 1f, 1f, 100, Frame, 1)] // at the very end of a one-shot clip
    [InlineData(true, 0.1f, 0.02f, 1, 0.25f, 3)] // once per loop passed in one long frame
    [InlineData(true, 0.5f, 0f, 59, Frame, 2)] // at the start: the first advance, then each wrap
    [InlineData(true, 0.5f, 0.5f, 70, Frame, 2)] // at the end of each loop
    [InlineData(false, 0f, 0f, 10, Frame, 1)] // a zero-length clip
    [InlineData(true, 1f, 0f, 10, 0f, 1)] // paused frames do not pass it again
    public void Events_fire_once_per_crossing(bool loop, float length, float eventTime, int frames, float frameTime, int expected)
    {
        var hazard = _host.Engine.CreateObject("Hazard", active: false);
        hazard.AddComponent<Listener>().Label = "own";
        hazard.AddComponent<AnimationController>().controller =
            Asset(new[] { State("S", length, loop, events: new[] { Event(eventTime, "Hit") }) });
        hazard.SetActive(true);
        _host.Run(frames, frameTime);
        Assert.Equal(expected, Calls.Count);
        // A tiny extra frame shows that an event just fired is not fired again from the same
        // position.
        _host.Step(0.001f);
        Assert.Equal(expected, Calls.Count);
    }

    [Fact]
    public void An_event_calls_the_first_behaviour_with_the_method_from_the_object_up_through_its_ancestors()
    {
        var grand = _host.Engine.CreateObject("Stage");
        grand.AddComponent<Listener>().Label = "stage";
        var parent = _host.Engine.CreateObject("Pool", grand.Transform);
        // Stands between the hazard and the stage and lacks Hit, so that event has to climb two
        // levels.
        parent.AddComponent<Bystander>().Label = "pool";
        var hazard = _host.Engine.CreateObject("Hazard", parent.Transform, active: false);
        hazard.AddComponent<Bystander>().Label = "hazard";
        var animation = hazard.AddComponent<AnimationController>();
        animation.controller = Asset(new[] { State("S", 1f, events: new[] { Event(0.25f, "Hit"), Event(0.5f, "Other") }) });
        hazard.SetActive(true);
        _host.Run(60);
        // 0.25 s is frame 15. Other is found on the hazard itself, so the pool's method of the
        // same name is not called.
        Assert.Equal(new[] { "stage.Hit@15", "hazard.Other" }, Calls);

        Calls.Clear();
        var own = _host.Engine.CreateObject("Own", parent.Transform, active: false);
        own.AddComponent<Listener>().Label = "own";
        var second = own.AddComponent<AnimationController>();
        // Shares the asset with the first hazard, so the receivers must be looked up per
        // controller and not once per asset.
        second.controller = animation.controller;
        own.SetActive(true);
        _host.Run(60);
        // 60 earlier frames plus 15 make 75. The first hazard is still active, but its one-shot
        // clip is past both events and adds no calls.
        Assert.Equal(new[] { "own.Hit@75", "pool.Other" }, Calls);
    }

    [Fact]
    public void The_argument_given_chooses_the_overload()
    {
        var hazard = _host.Engine.CreateObject("Hazard", active: false);
        hazard.AddComponent<Listener>().Label = "l";
        var animation = hazard.AddComponent<AnimationController>();
        // Hit appears with and without a float argument and must reach a different overload each
        // time. Quiet exists only with a float parameter, so without an argument it receives 0.
        animation.controller = Asset(new[]
        {
            State("S", 1f, events: new[]
            {
                new AnimationEvent { time = 0.1f, function = "Hit", floatArg = 2.5f },
                new AnimationEvent { time = 0.2f, function = "Count", intArg = 3 },
                new AnimationEvent { time = 0.3f, function = "Say", stringArg = "boom" },
                new AnimationEvent { time = 0.4f, function = "Quiet" }, // not given: 0
                new AnimationEvent { time = 0.4f, function = "Hit" },
            }),
        });
        hazard.SetActive(true);
        _host.Run(30);
        // Both events at 0.4 s fall in frame 24 and arrive in the order in which they are listed.
        Assert.Equal(new[] { "l.Hit(2.5)", "l.Count(3)", "l.Say(boom)", "l.Quiet(0)", "l.Hit@24" }, Calls);
    }

    [Fact]
    public void An_event_handler_that_changes_the_state_has_the_last_word()
    {
        var hazard = _host.Engine.CreateObject("Hazard", active: false);
        hazard.AddComponent<Switcher>();
        hazard.AddComponent<Listener>().Label = "l";
        var animation = hazard.AddComponent<AnimationController>();
        // Both events of S sit at 0.2 s, with the one that changes the state first. The two states
        // hold different rotations, 10 and 20, to show whose pose is applied last.
        animation.controller = Asset(new[]
        {
            State("S", 1f, events: new[] { Event(0.2f, "Jump"), Event(0.2f, "Hit") },
                tracks: new[] { Track("", "rotation", AnimationKey.Number(0f, 10f)) }),
            State("Next", 1f, tracks: new[] { Track("", "rotation", AnimationKey.Number(0f, 20f)) }),
        });
        hazard.SetActive(true);
        // 12 frames are 0.2 s, so both events come due in the last of them.
        _host.Run(12);
        Assert.Equal("Next", animation.CurrentState);
        Assert.Equal(0f, animation.NormalizedTime);
        // S must not write its 10 after the handler has switched to Next.
        Assert.Equal(20f, hazard.Transform.LocalRotation);
        Assert.Empty(Calls); // the rest of the old state's events are dropped
        _host.Step();
        // The frame of the switch left the time at 0, and this is the first one that counts for
        // Next.
        Assert.Equal(Frame, animation.NormalizedTime, 5);
    }
}
