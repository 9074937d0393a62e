using System.Text.Json.Serialization;
using Coreline.Frame;

namespace Coreline.Progression;

/// <summary>One named requirement counter. Every write of its amount runs the unlock scan at once.</summary>
public sealed class AchieveRequire
{
    [JsonInclude]
    [JsonPropertyName("Amount")]
    private int _amount;

    [JsonInclude]
    public string RequireName { get; private set; } = "";

    /// <summary>The counter's value; writing it runs the achievements' unlock scan with the new value.</summary>
    [JsonIgnore]
    public int Amount
    {
        get => _amount;
        set
        {
            _amount = value;
            GameManager.instance.playerData.AchieveData.Unlock(RequireName, _amount);
        }
    }
}
