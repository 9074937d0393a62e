using System;
using System.Collections.Generic;
using System.Linq;
using Coreline.Frame;
using Coreline.Menus;
using Coreline.Platform.Objects;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.Progression;

/// <summary>
/// The survival counters of a stage, in a small stage of our own: the manager, a stage manager with
/// its score manager and the endurance component, a character and the pause panel. No hazards, so
/// damage comes only when a test deals it. Frames of 1/60 s; times are seconds since the stage began.
/// </summary>
public sealed class EnduranceTests : IDisposable
{
    private const string Hold = "Hold_Flame";
    private const string HoldMaxHp = "Hold_MaxHp_Flame";

    private readonly TestHost _host = new(inMemorySettings: true);
    private readonly List<(double Time, string Counter, int Value)> _writes = new();

    public void Dispose() => _host.Dispose();

    private static string Stage(string stage) => $$"""
        { "objects": [
          { "template": "Templates/GameManager" },
          { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10], "components": [ { "type": "Camera", "orthographicSize": 5 } ] },
          { "name": "Stage", "components": [
            { "type": "StageManager" }, { "type": "ScoreManager", "defaultHp": 3 }, { "type": "HoldAchivement", "stage": "{{stage}}" } ] },
          { "name": "Player", "components": [ { "type": "PlayerCharacterController" } ] },
          { "template": "Templates/Stage/PausePanel" }
        ] }
        """;

    private const string Elsewhere = """{ "objects": [ { "template": "Templates/GameManager" } ] }""";

    // Read from the authored array: the lookup by name exists only once the manager has started.
    private static int Counter(string name) =>
        GameManager.instance.playerData.AchieveRequire.achieveRequires.First(r => r.RequireName == name).Amount;

    /// <summary>
    /// Enters the stage and runs it for <paramref name="seconds"/>, doing each scripted action in the
    /// first frame at or after its time, and noting every change of the two counters with its time.
    /// </summary>
    private void Visit(double seconds, string stage = "Flame", params (double At, Action Do)[] script)
    {
        _writes.Clear();
        _host.Engine.Scenes.LoadFromJson(Stage(stage), "Scenes/Endurance.json");
        double begin = _host.Engine.Time.RealClock;
        var last = new Dictionary<string, int> { [Hold] = Counter(Hold), [HoldMaxHp] = Counter(HoldMaxHp) };
        int next = 0;
        var ordered = script.OrderBy(s => s.At).ToArray();
        while (_host.Engine.Time.RealClock - begin < seconds - 1e-6)
        {
            double now = _host.Engine.Time.RealClock - begin;
            while (next < ordered.Length && ordered[next].At <= now + 1e-6)
            {
                ordered[next++].Do();
            }
            _host.Step();
            double after = Math.Round(_host.Engine.Time.RealClock - begin, 1);
            foreach (var name in new[] { Hold, HoldMaxHp })
            {
                int value = Counter(name);
                if (value != last[name])
                {
                    _writes.Add((after, name, value));
                    last[name] = value;
                }
            }
        }
    }

    private static void Damage() => StageManager.instance!.scoreManager!.Hp -= 1f;

    private static PauseHandler Pause() => Engine.Current.FindFirst<PauseHandler>(includeInactive: true)!;

    private string Writes() => string.Join(" ", _writes.Select(w => FormattableString.Invariant($"{w.Counter}={w.Value}@{w.Time:0.0}")));

    [Fact]
    public void An_untouched_run_sets_both_counters_each_whole_minute()
    {
        Visit(179);
        Assert.Equal($"{Hold}=1@60.0 {HoldMaxHp}=1@60.0 {Hold}=2@120.0 {HoldMaxHp}=2@120.0", Writes());
    }

    [Fact]
    public void A_run_at_a_slower_game_speed_counts_no_minute_neither_up_nor_down()
    {
        Visit(61);
        Assert.Equal($"{Hold}=1@60.0 {HoldMaxHp}=1@60.0", Writes());
        // Minutes of an earlier, longer run at full speed stand; a slowed run must not lower them either.
        GameManager.instance.playerData.AchieveRequire.achieveRequires.First(r => r.RequireName == Hold).Amount = 3;

        _host.Engine.Settings.SetInt(GameSpeed.SettingKey, 80);
        Visit(150);

        Assert.Equal(0.8f, _host.Engine.Time.Speed);
        Assert.Empty(_writes);
        Assert.Equal(3, Counter(Hold));
        Assert.Equal(1, Counter(HoldMaxHp));
    }

    [Fact]
    public void Damage_before_the_first_minute_keeps_the_no_damage_counter_unwritten()
    {
        Visit(190, script: new (double, Action)[] { (30, Damage), (120, Damage) });
        Assert.Equal($"{Hold}=1@60.0 {Hold}=2@120.0 {Hold}=3@180.0", Writes());
        Assert.Equal(0, Counter(HoldMaxHp));
    }

    [Fact]
    public void Damage_after_the_first_minute_leaves_the_no_damage_counter_at_one()
    {
        Visit(150, script: new (double, Action)[] { (90, Damage) });
        Assert.Equal($"{Hold}=1@60.0 {HoldMaxHp}=1@60.0 {Hold}=2@120.0", Writes());
    }

    [Fact]
    public void Thirty_seconds_in_the_pause_menu_delay_every_later_write_by_thirty_seconds()
    {
        Visit(155, script: new (double, Action)[] { (20, () => Pause().Pause()), (50, () => Pause().Unpause()) });
        Assert.Equal($"{Hold}=1@90.0 {HoldMaxHp}=1@90.0 {Hold}=2@150.0 {HoldMaxHp}=2@150.0", Writes());
    }

    [Fact]
    public void Counting_goes_on_over_the_death_screen()
    {
        Visit(70, script: new (double, Action)[] { (50, () => StageManager.instance!.scoreManager!.Hp = 0f) });
        Assert.True(StageManager.instance!.IsDeath);
        Assert.Equal($"{Hold}=1@60.0", Writes());
    }

    [Fact]
    public void A_shorter_later_visit_lowers_the_counter_and_its_unlocks_stay()
    {
        Visit(240.1);
        var ember = GameManager.instance.playerData.characterSetting.CharacterColors.Single(c => c.KeyName == "Ember");
        Assert.Equal(4, Counter(Hold));
        Assert.True(ember.IsUnlock); // "Flame_Hold2" opens it at two minutes

        Visit(90);
        _host.Engine.Scenes.LoadFromJson(Elsewhere, "Scenes/Elsewhere.json");
        _host.Step();

        Assert.Equal($"{Hold}=1@60.0 {HoldMaxHp}=1@60.0", Writes());
        Assert.Equal(1, Counter(Hold));
        Assert.True(ember.IsUnlock);
    }

    [Fact]
    public void A_stage_name_without_counters_ends_the_count_at_its_first_write()
    {
        Visit(150, stage: "Nowhere");
        var errors = _host.Engine.Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains("Hold_Nowhere", errors[0].Message, StringComparison.Ordinal);
        Assert.Empty(_writes);
        Assert.Equal(0, _host.Engine.FindFirst<HoldAchivement>()!.RunningRoutines);
    }
}
