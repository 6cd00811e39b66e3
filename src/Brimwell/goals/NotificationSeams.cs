namespace Brimwell.Goals;

/// <summary>The device's local notifications for the timers that run while the game is closed; filled by the notifications.</summary>
public interface ILocalNotifications
{
    void ScheduleDoubleGoldenBlocks(int seconds);
    void CancelDoubleGoldenBlocks();
    void ScheduleBLocksForAdsCooldown(int seconds);
    void CancelBlocksForAdsCooldown();
}
