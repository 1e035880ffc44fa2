using System;
using System.Collections.Generic;
using Karnholt.LocalServer.Tests.Support;
using Realtime;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>A room's rounds stored, and a fault after their transaction: the heroes held are the stored ones.</summary>
public sealed class RoomFaultTests : ServerTest
{
    private const string Fault = "the test's fault";

    [Fact]
    public void ATellThatThrowsAfterTheRoundsCommittedLeavesEveryHeldHeroAsStored()
    {
        (GameClient first, int a) = LoggedIn("device-a");
        (GameClient second, int b) = LoggedIn("device-b");
        List<(FightActor, RoundResult, QuestRound)> rounds =
        [
            (new FightActor(a, "A", new ThrowingLink()), Won(a), new QuestRound(a)),
            (new FightActor(b, "B", new SilentFightLink()), Won(b), new QuestRound(b)),
        ];

        Assert.Throws<InvalidOperationException>(() => ((IFightHost)Server.Lobby).StoreRoundResults(rounds));

        foreach ((GameClient client, int userId, string device) in new[] { (first, a, "device-a"), (second, b, "device-b") })
        {
            Assert.Single(Server.Store.Rounds(userId));
            HeroRecord stored = Server.Store.Load(userId)!;
            Dictionary<int, object?> held = HeroData(Login(client, device));
            Assert.Equal((stored.Rating, stored.ExpTotal), ((short)held[PlayerPropertyCodes.Rating]!, (int)held[PlayerPropertyCodes.ExpTotal]!));
        }
    }

    private static void Throw(bool now)
    {
        if (now)
        {
            throw new InvalidOperationException(Fault);
        }
    }

    private static RoundResult Won(int userId) => new(userId, 1, 16, 1, 0, 100, 0, 0, 10, 100, 15, 10, 0, 0, new int[8], false);

    /// <summary>A client's link whose hero message throws, as a send that failed after the rounds were stored.</summary>
    private sealed class ThrowingLink : IFightLink
    {
        public int MaxUpdateBody => 1018;

        public bool SendUpdate(ReadOnlySpan<byte> body) => true;

        public DeliveryReceipt SendReliable(ReadOnlySpan<byte> body) => default;

        public void SendReliable(byte eventCode, Dictionary<byte, object?> data) => Throw(true);

        public DeliveryState GetDeliveryState(DeliveryReceipt receipt) => DeliveryState.Delivered;
    }
}
