using System.Collections.Generic;
using System.Linq;
using Karnholt.LocalServer.Tests.Support;
using Realtime;
using Xunit;
using static Karnholt.FightUpdateNetworkCode.EventParam;

namespace Karnholt.LocalServer.Tests;

public sealed class FightTests : ServerTest
{
    [Fact]
    public void AJoinedAndStartedClientGetsUpdatesWithItsCharacterAmongTheBots()
    {
        (GameClient client, int userId) = LoggedIn("device-a");
        OperationResponse join = Request(client, RequestOperationCode.JoinFight, Join(), encrypt: true);
        Assert.Equal(0, join.ReturnCode);
        Assert.Equal((short)1, Assert.IsType<short>(join.Parameters[JoinFightNetworkCode.ResponseParam.MapId]));
        Assert.Equal(0, Request(client, RequestOperationCode.StartFight, Start()).ReturnCode);

        Step(client, 10);

        List<EventData> updates = client.Events.Where(e => e.Code == EventOperationCode.FightUpdate).ToList();
        object?[] actors = Assert.IsType<object?[]>(updates.First(u => u.Parameters.ContainsKey(FightInfoActors)).Parameters[FightInfoActors]);
        Assert.Equal(16 * 10, actors.Length);
        Dictionary<byte, object?> last = updates[^1].Parameters;
        Assert.IsType<long>(last[Timestamp]);
        int characters = Assert.IsType<object?[]>(last[SectorsInfo]).Cast<Dictionary<byte, object?>>()
            .Sum(s => s.TryGetValue(SectorParam.Characters, out object? c) ? ((object?[])c!).Length : 0);
        Assert.Equal(16, characters);
        Assert.Contains(userId, actors.OfType<int>());
    }

    internal static Dictionary<byte, object?> Join(short character = 1, short weapon = 1) => new()
    {
        [JoinFightNetworkCode.RequestParam.Slots] = new object?[] { new object?[] { character, weapon } },
        [JoinFightNetworkCode.RequestParam.PlayerName] = "Tester",
    };

    internal static Dictionary<byte, object?> Start() => new() { [StartFightNetworkCode.RequestParam.ActiveCharacterSlotId] = (byte)0 };

    private void Step(GameClient client, int ticks)
    {
        for (int i = 0; i < ticks; i++)
        {
            Clock.ElapsedMilliseconds += RoomSettings.TickMilliseconds;
            Pump.For(3, Service);
        }
        int before = client.Events.Count;
        Pump.Until(() => client.Events.Count > before, Service, 200);
    }
}
