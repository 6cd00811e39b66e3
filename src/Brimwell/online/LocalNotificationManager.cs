using Brimwell.Goals;
using Brimwell.Persistence;

namespace Brimwell.Online;

/// <summary>
/// The reminders of the three timers that run on while the game is closed: new goals, the end of the
/// double-golden-blocks bonus and the shop's free golden blocks. Each kind has its id; scheduling it
/// again replaces it, and a countdown that ends in the game cancels it.
/// </summary>
public sealed class LocalNotificationManager : IGoalsNotifications, ILocalNotifications
{
    public const int DoubleGoldenBlocksNotificationId = 101, NewGoalsNotificationId = 102, BlocksForAdsCooldownNotificationId = 103;
    public const string DoubleGoldenBlocksTerm = "Notification/DoubleGoldenBlocksNotification", NewGoalsTerm = "Notification/NewGoals",
        BlocksForAdsCooldownTerm = "Notification/BlocksForAdsCooldown";
    public const string Title = "Brimwell";

    static INotificationService Service => DesktopServices.Notifications;

    public void ScheduleDoubleGoldenBlocks(double seconds) => ScheduleNotification(DoubleGoldenBlocksNotificationId, seconds, Localization.Get(DoubleGoldenBlocksTerm));
    public void ScheduleNewGoals(double seconds) => ScheduleNotification(NewGoalsNotificationId, seconds, Localization.Get(NewGoalsTerm));
    public void ScheduleBLocksForAdsCooldown(double seconds) => ScheduleNotification(BlocksForAdsCooldownNotificationId, seconds, Localization.Get(BlocksForAdsCooldownTerm));

    public void ScheduleNotification(int notificationId, double seconds, string notificationText) => Service.Schedule(notificationId, seconds, Title, notificationText);

    public void CancelDoubleGoldenBlocks() => CancelNotification(DoubleGoldenBlocksNotificationId);
    public void CancelNewGoals() => CancelNotification(NewGoalsNotificationId);
    public void CancelBlocksForAdsCooldown() => CancelNotification(BlocksForAdsCooldownNotificationId);
    public void CancelNotification(int notificationId) => Service.Cancel(notificationId);

    public void ScheduleAllNotifications() => GamePreferences.NotifyButtonHidden = true;
}
