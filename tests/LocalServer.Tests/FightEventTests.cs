/*
 * Checks that an event takes the character's id and its owner's actor id when it is constructed,
 * so handing the character object to another actor afterwards leaves the event unchanged.
 */
using Karnholt.LocalServer.Tests.Support;
using Xunit;
using EventType = Karnholt.FightUpdateNetworkCode.EventParam.FightInfoParam.EventType;

namespace Karnholt.LocalServer.Tests;

/// <summary>What an event keeps of the character it names.</summary>
public sealed class FightEventTests
{
    [Fact]
    public void AnEventKeepsTheIdsOfItsCharacterAndItsOwnerAsTheyWereWhenItHappened()
    {
        var fight = new HandBuiltFight();
        FightCharacter c = fight.Put(System.Numerics.Vector2.Zero);
        FightActor owner = c.Owner;
        short id = c.Id;
        var killed = new FightEvent(EventType.CharacterWasKilled, fight.Join(), c, 0);

        // The slot goes to another actor's character.
        c.Owner = fight.Join();
        c.Id = (short)(id + 1);

        // An event that looked these up through its character would now give id + 1.
        Assert.Equal((id, owner.ActorId), (killed.CharacterId, killed.OwnerId));
        var joined = new FightEvent(EventType.PlayerJoinedGame, owner, null, 0);
        Assert.Equal((0, 0), (joined.CharacterId, joined.OwnerId));
    }
}
