namespace Korvane.Data;

/// <summary>
/// The interface's display of the rewarded adverts left today. The GUI manager registers itself in
/// <see cref="PlayerDataManager.WatchTextView"/>; without one, a refill of the allowance shows nothing.
/// </summary>
public interface IWatchTextView
{
    void UpdateWatchText();
}
