namespace Brimwell.Core;

// The bus's message names. Values are part of the game's contract; members not listed here do not exist.

public enum InventoryMessage
{
    LockItems = 0,
    UnlockItems = 1,
    ResetSlots = 2,
    ChangeBoosterState = 3,
    UpdateFreeBoostersAmount = 4,
}

public enum EconomicMessage
{
    ChangeAmountOfGoldenBlocks = 0,
}

public enum GUIMessage
{
    ShowBoosterDescription = 0,
    TintBackground = 1,
    TintBackgroundImmediate = 2,
    ShowShop = 3,
    ParallaxActivated = 4,
    EnableInviteButton = 5,
}

public enum Store
{
    Initialized = 0,
}

public enum DataChange
{
    PushReward = 0,
}
