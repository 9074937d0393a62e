/*
 * Checks that creating a hazard sounds the cue of its kind and leaves the other cues silent, and
 * that the cues are distinct, soft and tied to the effects level. Both tests walk the same list of
 * tags and read the sound manager's sources.
 */
using System.Collections.Generic;
using Coreline.Frame;
using Xunit;

namespace Coreline.Tests.Nodes;

/// <summary>Every hazard kind is heard arriving: a quiet cue of its own, through the sound manager, at the effects volume.</summary>
public sealed class SpawnCueTests
{
    /// <summary>
    /// A new cue has to be added here, or neither test looks at it.
    /// </summary>
    private static readonly ClipTag[] Cues = { ClipTag.normalSpawn, ClipTag.arrowSpawn, ClipTag.defenceSpawn, ClipTag.laserSpawn };

    [Theory]
    [InlineData("Cyberpunk", 0, ClipTag.normalSpawn)]
    [InlineData("Cyberpunk", 1, ClipTag.arrowSpawn)]
    [InlineData("Flame", 0, ClipTag.defenceSpawn)]
    [InlineData("Flame", 1, ClipTag.laserSpawn)]
    public void A_spawn_plays_its_kinds_cue_once_and_no_other(string map, int style, ClipTag cue)
    {
        using var stage = new TestStage(map);
        var before = new Dictionary<ClipTag, int>();
        foreach (var tag in Cues)
        {
            // Play counts are compared as differences, so plays during loading don't matter.
            before[tag] = stage.Plays(tag);
        }

        // The style picks the hazard within the map: 0 on Flame expects the defence cue, 1 the
        // laser cue.
        stage.Creator.CreateNode(style, 0);
        stage.Run(6);

        foreach (var tag in Cues)
        {
            Assert.Equal(before[tag] + (tag == cue ? 1 : 0), stage.Plays(tag));
        }
        Assert.True(stage.Sound.sfxDictionary[cue].IsPlaying, $"{cue} is sounding a tenth of a second later");
    }

    [Fact]
    public void The_cues_are_four_quiet_clips_of_their_own_that_follow_the_effects_volume()
    {
        using var stage = new TestStage("Cyberpunk");
        var sound = stage.Sound;
        var clips = new HashSet<string>();
        foreach (var tag in Cues)
        {
            var source = sound.sfxDictionary[tag];
            Assert.NotNull(source.clip);
            // Equal paths collapse in the set, so a shared clip would make its count fall below
            // four.
            clips.Add(source.clip!.Path);
            // Softer than every hit the hazards end in.
            Assert.True(source.volume <= sound.coreDamaged!.volume && source.volume <= sound.arrowDefence!.volume, $"{tag} at {source.volume}");
        }
        Assert.Equal(Cues.Length, clips.Count);

        var authored = new Dictionary<ClipTag, float>();
        foreach (var tag in Cues)
        {
            // Read before the level changes, as the later checks are relative to these volumes.
            authored[tag] = sound.sfxDictionary[tag].volume;
        }
        sound.SetEffectsLevel(0.8f);
        foreach (var tag in Cues)
        {
            // At level 0.8 a source first read at 0.1 must be at 0.2.
            Assert.Equal(authored[tag] * 2f, sound.sfxDictionary[tag].volume, 5);
        }
        sound.SetEffectsLevel(0f);
        foreach (var tag in Cues)
        {
            Assert.Equal(0f, sound.sfxDictionary[tag].volume);
        }
    }
}
