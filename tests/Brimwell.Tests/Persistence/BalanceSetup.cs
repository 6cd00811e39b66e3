using Xunit;
using Brimwell.Persistence;

namespace Brimwell.Tests.Persistence;

/// <summary>Test setup: brings the balance to a value through the player data's one change path.</summary>
static class BalanceSetup
{
    public static void SetBalance(this GameData data, int balance) => Assert.True(data.ChangeGoldenBlocks(balance - data.GoldenBlocks));
}
