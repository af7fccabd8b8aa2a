namespace Spindrel.Engine.Services.DailyRewards;

/// <summary>One day's reward of a daily calendar: an amount and the name of its picture (none: the interface draws the amount alone).</summary>
public sealed class DailyReward
{
    public int amount;
    public string? picture;

    public DailyReward(int amount, string? picture = null)
    {
        this.amount = amount;
        this.picture = picture;
    }
}
