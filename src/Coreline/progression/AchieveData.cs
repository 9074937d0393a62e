using System;
using System.Collections.Generic;
using System.Text.Json.Serialization;
using Coreline.Frame;

namespace Coreline.Progression;

/// <summary>
/// The list of achievements. Array order matters: for each requirement the unlock scan walks that
/// requirement's achievements in order and stops at the first one not yet reached, so achievements
/// sharing a requirement are authored in ascending amount.
/// </summary>
public sealed class AchieveData
{
    [JsonInclude]
    public Achieve[] Achieves { get; private set; } = Array.Empty<Achieve>();

    /// <summary>
    /// The unlock scan for a counter that has just been written. Despite its parameter name, the first
    /// argument is a requirement name, compared with each achievement's <see cref="Achieve.Require"/>.
    /// Every locked achievement up to the first whose amount is above the new value unlocks, with its
    /// rewards; an amount of -1 stops the scan for good.
    /// </summary>
    public void Unlock(string achieveName, int amount)
    {
        foreach (var achieve in Achieves)
        {
            if (!string.Equals(achieve.Require, achieveName, StringComparison.Ordinal))
            {
                continue;
            }
            if (achieve.IsUnlock)
            {
                continue;
            }
            if (achieve.Amount == -1 || achieve.Amount > amount)
            {
                return;
            }
            achieve.IsUnlock = true;
            GrantReward(achieve.OpenRewardName, includeMaps: true);
        }
    }

    /// <summary>The unlocked flag of the first achievement with this name.</summary>
    public bool GetAchieve(string findAchieve)
    {
        foreach (var achieve in Achieves)
        {
            if (string.Equals(achieve.AchieveName, findAchieve, StringComparison.Ordinal))
            {
                return achieve.IsUnlock;
            }
        }
        throw new KeyNotFoundException($"No achievement is named '{findAchieve}'.");
    }

    /// <summary>Maintenance command: locks every achievement; rewards already given stay.</summary>
    public void DataReset()
    {
        foreach (var achieve in Achieves)
        {
            achieve.IsUnlock = false;
        }
    }

    /// <summary>Maintenance command: unlocks every achievement and its colour and sprite rewards (not maps).</summary>
    public void Unlock()
    {
        foreach (var achieve in Achieves)
        {
            achieve.IsUnlock = true;
            GrantReward(achieve.OpenRewardName, includeMaps: false);
        }
    }

    private static void GrantReward(string reward, bool includeMaps)
    {
        var manager = GameManager.instance;
        manager.playerData.characterSetting.Unlock(reward);
        if (!includeMaps)
        {
            return;
        }
        foreach (var map in manager.Maps)
        {
            map.Unlock(reward);
        }
    }
}
