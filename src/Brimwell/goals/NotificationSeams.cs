namespace Brimwell.Goals;

/// <summary>The device's reminders of the bonus's end and of the shop's next free video; filled by the notifications.</summary>
public interface ILocalNotifications
{
    void ScheduleDoubleGoldenBlocks(double seconds);
    void CancelDoubleGoldenBlocks();
    void ScheduleBLocksForAdsCooldown(double seconds);
    void CancelBlocksForAdsCooldown();
}
