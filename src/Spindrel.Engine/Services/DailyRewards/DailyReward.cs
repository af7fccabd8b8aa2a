namespace Spindrel.Engine.Services.DailyRewards;

/// <summary>One day's reward of a daily calendar: an amount and the name of its picture.</summary>
public sealed class DailyReward
{
    public DailyReward(int amount, string? picture = null)
    {
        this.amount = amount;
        this.picture = picture;
    }

    public int amount;
    public string? picture;
}
