/*
 * Drives the object factory through creation, lookup, sweep and destruction, and after each step
 * compares the places that must agree about a character. Those are the factory's lookups by id,
 * owner and index, the map manager's list, the announced events and, for the hero, the bound fight
 * character. Setup helpers such as Spawn and Config, and the recorded events and logs, are
 * inherited. Several tests run one engine frame before they look at destroyed objects or child
 * counts, so what they assert is the state after that frame.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.World;

/// <summary>The factory makes, registers, sweeps and destroys characters, and keeps the template tables.</summary>
public sealed class GameObjectFactoryTests : BattleTest
{
    /// <summary>
    /// Looks the manager up again on each use, so an assertion sees the list as it is then and not
    /// one captured before a removal.
    /// </summary>
    private static IReadOnlyList<CharacterModel> OnMap => CharactersMapManager.Instance!.CharactersOnMap;

    /// <summary>
    /// Pins the layout of the built object as well as the lookups. The component indexes are part
    /// of the expectation, so adding a component earlier in the build order breaks this test even
    /// if the character still works.
    /// </summary>
    [Fact]
    public void ACharacterIsBuiltInOrderAndRegisteredEverywhere()
    {
        var owner = new Player(12);
        CharacterConfig config = Config(3);

        CharacterBehaviour character = Factory.CreateCharacter(40, config, owner)!;

        CharacterModel model = character.CharacterModel;
        GameObject root = character.GameObject;
        Assert.Same(Factory.CharacterContainer, root.Transform.Parent);
        Assert.IsType<CharacterBehaviour>(root.GetComponentAt(1));
        Assert.IsType<WeaponBehaviour>(root.GetComponentAt(3));
        Assert.IsType<WeaponModel>(root.GetComponentAt(4));
        Assert.Same(root.GetComponent<WeaponBehaviour>(), character.WeaponBehaviour);
        // Asked for by its base type, the lookup must still give the character's model, although
        // the root also carries a weapon model.
        Assert.Same(model, root.GetComponent<Model>());
        Assert.Same(model, character.Model);
        Assert.Equal((short)40, model.CharacterId);
        Assert.True(config.IsInited);
        Assert.Same(config, model.CharacterConfig);
        CharacterVisual visual = model.CharacterVisual!;
        Assert.Same(root.Transform, visual.Transform.Parent);
        Assert.Same(visual, model.Visual);
        Assert.Same(config, visual.CharacterConfig);
        Assert.Same(owner, visual.Owner);
        Assert.Equal("BodyQuickstep", visual.Name);
        Assert.False(model.IsDead);
        Assert.Same(character, Factory.GetCharacter(40));
        Assert.Same(character, Factory.GetCharacter(owner));
        Assert.Same(character, Factory.CharacterAt(0));
        Assert.Equal(new[] { model }, OnMap);
        CharacterEvent created = Assert.Single(CharacterEvents);
        Assert.Equal((CharacterEvent.Type.CharacterCreated, model), (created.CurrentType, created.CharacterModel));
        // The owner is a plain player and not the hero, so making the character must not announce
        // a hero binding.
        Assert.Empty(HeroEvents);
    }

    /// <summary>
    /// Covers both orders in which the hero's id and character can arrive. With the id known first,
    /// creation binds the character; with the character made first, assigning the id has to find it
    /// in the factory and bind it.
    /// </summary>
    [Fact]
    public void TheHerosCharacterIsBoundWhenMadeAndWhenItsIdComesLater()
    {
        CharacterBehaviour first = SpawnHeros(3);
        Assert.Same(first, Hero.Instance.ActiveFightCharacter);
        Assert.True(first.IsHeroOwner);

        Factory.DestroyCharacter(3);
        Assert.Null(Hero.Instance.ActiveFightCharacter);
        // Destruction also clears the remembered id. That is why character 4, made next for the
        // same hero, stays unbound until its own id is assigned.
        Assert.False(Hero.Instance.IsActiveFightCharacterId(3));
        CharacterBehaviour second = Spawn(4, Hero.Instance);
        Assert.Null(Hero.Instance.ActiveFightCharacter);
        Hero.Instance.ActiveFightCharacterId = 4; // the roster names the hero's character after it was made

        Assert.Same(second, Hero.Instance.ActiveFightCharacter);
        // Three events show that making character 4 announced nothing by itself; the second spawn
        // event belongs to the later id assignment.
        Assert.Equal(
            new[] { HeroEvent.Type.HeroCharacterSpawned, HeroEvent.Type.HeroCharacterRemoved, HeroEvent.Type.HeroCharacterSpawned },
            HeroEvents.Select(e => e.EventType));
    }

    /// <summary>
    /// Three failures at different stages: no config, an id already in use, and a body id without a
    /// template. Each must return null, log one error and undo what was built up to that point.
    /// </summary>
    [Fact]
    public void WhatCannotBeBuiltIsSaidAndLeavesNothingBehind()
    {
        ExpectLoggedError("Character Config Not Setted");
        ExpectLoggedError("An item with the same key has already been added");
        ExpectLoggedError("no body template with this id");
        Spawn(1);
        // Lets the valid character settle for a frame, so the child count taken next is a steady
        // baseline for the comparison at the end.
        EngineLoop.RunFrame(Frame);
        int children = Factory.CharacterContainer!.ChildCount;

        Assert.Null(Factory.CreateCharacter(2, null, null));
        Assert.Null(Factory.CreateCharacter(1, Config(), new Player(5))); // the id is taken
        Assert.Null(Factory.CreateCharacter(3, Config(body: 9), null)); // no such body
        EngineLoop.RunFrame(Frame);

        Assert.Equal("Character Config Not Setted", Logged(LogType.Error)[0]);
        Assert.Equal(3, Logged(LogType.Error).Count);
        // An unchanged child count shows that the failed attempts left no half-built object in the
        // container.
        Assert.Equal(children, Factory.CharacterContainer!.ChildCount);
        Assert.Equal(1, Factory.CharacterCount);
        Assert.Null(Factory.GetCharacter(3));
        Assert.Null(Factory.GetCharacter(new Player(5)));
        // The one event belongs to the valid character 1; a failed creation announces nothing.
        Assert.Single(CharacterEvents);
    }

    [Fact]
    public void DestroyingGoesThroughEveryRegistryAndAnUnknownIdDoesNothing()
    {
        // One player owns two characters here, and the second creation takes over the player's
        // entry. Destroying the older one must therefore remove that entry only if it still points
        // to the character being destroyed.
        var owner = new Player(2);
        CharacterBehaviour older = Spawn(1, owner);
        CharacterBehaviour newer = Spawn(2, owner);

        Factory.DestroyCharacter(99);
        // Both events are the two creations, so the unknown id 99 raised none.
        Assert.Equal(2, CharacterEvents.Count);
        Factory.DestroyCharacter(1);
        EngineLoop.RunFrame(Frame);

        Assert.Same(newer, Factory.GetCharacter(owner)); // the player's newer character keeps its entry
        Assert.Null(Factory.GetCharacter(1));
        Assert.Equal(1, Factory.CharacterCount);
        Assert.Equal(new[] { newer.CharacterModel }, OnMap);
        Assert.Equal((CharacterEvent.Type.CharacterDestroyed, older.CharacterModel), (CharacterEvents[^1].CurrentType, CharacterEvents[^1].CharacterModel));
        Assert.True(older.GameObject.IsDestroyed && older.CharacterModel.CharacterVisual!.IsDestroyed);
    }

    /// <summary>
    /// Rows fit one rule: counter minus stamp, taken as a 16-bit number, must lie from -4 to 4 for
    /// the character to stay. At counter 10, stamp 6 gives 4 and stays, while 5 gives 5 and goes;
    /// 14 stays and 15 goes on the other side. Across the wrap, -32767 minus 32766 is -65533, which
    /// becomes 3 in 16 bits, so that character stays, while 32763 gives 6 and goes. A plain
    /// comparison without the wrap would fail the last two rows.
    /// </summary>
    public static TheoryData<short, short[], short[]> Sweeps => new()
    {
        // the counter of this update, the last update each character was reported in → those kept
        { 10, [5, 6, 9, 10, 14, 15], [6, 9, 10, 14] },
        { 10, [5, 4, 10, 16, 15], [10] },
        { -32767, [32766, 32763, -32764, -32763, -32762, -32768], [32766, -32764, -32763, -32768] },
        { 32767, [32763, 32762, -32765, -32764], [32763, -32765] },
    };

    [Theory]
    [MemberData(nameof(Sweeps))]
    public void TheSweepRemovesWhatTheLastFiveUpdatesDidNotReportAcrossTheWrap(short counter, short[] stamps, short[] kept)
    {
        for (int i = 0; i < stamps.Length; i++)
        {
            Spawn((short)(100 + i)).UpdateCounter = stamps[i];
        }

        Factory.CheckObjects(counter);

        var left = new List<short>();
        for (int i = 0; i < Factory.CharacterCount; i++)
        {
            left.Add(Factory.CharacterAt(i).UpdateCounter);
        }
        // Both sides are sorted because the order the factory keeps after removals is not part of
        // the rule. Stamps within a row are distinct, so each one identifies its character.
        Assert.Equal(kept.Order(), left.Order());
        Assert.Equal(stamps.Length - kept.Length, CharacterEvents.Count(e => e.CurrentType == CharacterEvent.Type.CharacterDestroyed));
        Assert.Equal(kept.Length, OnMap.Count);
    }

    [Fact]
    public void DestroyingAllEmptiesEveryRegistryWithOneEventEach()
    {
        // Separate owners give the owner lookup three entries, so a clean-up that forgets that
        // table would show here.
        var owners = new[] { new Player(1), new Player(2), new Player(3) };
        for (short i = 0; i < 3; i++)
        {
            Spawn(i, owners[i]);
        }

        Factory.DestroyAllCharacters();

        Assert.Equal(0, Factory.CharacterCount);
        Assert.All(new short[] { 0, 1, 2 }, id => Assert.Null(Factory.GetCharacter(id)));
        Assert.All(owners, owner => Assert.Null(Factory.GetCharacter(owner)));
        Assert.Equal(3, CharacterEvents.Count(e => e.CurrentType == CharacterEvent.Type.CharacterDestroyed));
        Assert.Empty(OnMap);
    }

    /// <summary>
    /// Destroys a character from inside another one's destroyed event, which changes the factory's
    /// collections while it may be walking them. Each way of destroying has to cope with an entry
    /// that vanished in the meantime.
    /// </summary>
    [Theory]
    [InlineData("destroy all")]
    [InlineData("sweep")]
    [InlineData("one by one")]
    public void AnObserverThatDestroysCharactersWhileTheFactoryDoesIsSafe(string how)
    {
        for (short i = 0; i < 6; i++)
        {
            Spawn(i).UpdateCounter = (short)(i % 2 == 0 ? 0 : 100); // the even ones are stale at 100
        }
        var observer = new EventObserver<CharacterEvent>();
        var destroyed = new List<short>();
        observer.Subscribe(e =>
        {
            if (e.CurrentType != CharacterEvent.Type.CharacterDestroyed)
            {
                return;
            }
            // Recorded before the nested call below, so the nested event sees a count of 2 and the
            // chain stops after one extra character.
            destroyed.Add(e.CharacterModel.CharacterId);
            // The first removal takes the character after it along, from inside the event.
            if (destroyed.Count == 1)
            {
                Factory.DestroyCharacter((short)(e.CharacterModel.CharacterId + 1));
            }
        });

        switch (how)
        {
            case "destroy all":
                Factory.DestroyAllCharacters();
                break;
            case "sweep":
                Factory.CheckObjects(100);
                break;
            default:
                Factory.DestroyCharacter(2);
                Factory.DestroyCharacter(4);
                break;
        }
        EngineLoop.RunFrame(Frame);

        Assert.Empty(Logged(LogType.Exception));
        // A character taken along by the observer must not be announced a second time when the
        // outer loop reaches its place.
        Assert.Equal(destroyed.Count, destroyed.Distinct().Count());
        // Destroying all gives 6. The sweep finds 0, 2 and 4 stale and the observer adds one fresh
        // neighbour, which makes 4. One by one, 2 takes 3 along and 4 follows, which makes 3.
        Assert.Equal(how switch { "destroy all" => 6, "sweep" => 4, _ => 3 }, destroyed.Count);
        Assert.Equal(6 - destroyed.Count, Factory.CharacterCount);
        for (int i = 0; i < Factory.CharacterCount; i++)
        {
            Assert.DoesNotContain(Factory.CharacterAt(i).CharacterModel.CharacterId, destroyed);
        }
        Assert.All(destroyed, id => Assert.Null(Factory.GetCharacter(id)));
        // Keeps the observer reachable up to this point, so the garbage collector cannot take it
        // while its events are still being counted.
        GC.KeepAlive(observer);
    }

    /// <summary>
    /// Template ids start at 1: asking for body 0 or for weapon 8 throws instead of returning null.
    /// The pools must already hold their spares here, although no fight update has been applied.
    /// </summary>
    [Fact]
    public void TheTablesAnswerByIdAndPickupsArePooledBeforeTheFirstFight()
    {
        Assert.Equal("Battle/WeaponLongSword", Factory.GetWeaponPrefab(3).Path);
        Assert.Equal("Lobby/BodyIronhide", Factory.GetCharacterUIPrefab(2).Path);
        Assert.Throws<ArgumentOutOfRangeException>(() => Factory.GetCharacterPrefab(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Factory.GetWeaponPrefab(8));
        // Starts at 1 because slot 0 is not expected to hold a pickup template.
        for (int id = 1; id < Factory.StaticEntitiesPrefabStorage.Count; id++)
        {
            Assert.Equal(30, ObjectPools.CountSpare(Factory.StaticEntitiesPrefabStorage[id]!));
        }
        Assert.NotNull(Factory.ProjectileContainer);
        Assert.NotNull(Factory.StaticEntityContainer);

        var stand = new GameObject("Stand");
        GameObject lobbyBody = Factory.CreateCharacterUI(Config(4), stand.Transform);
        Assert.Same(stand.Transform, lobbyBody.Transform.Parent);
        Assert.NotNull(lobbyBody.GetComponent<CharacterVisualAvatar>()!.GetWeaponRoot());
        // The lobby body carries the avatar component in place of the battle visual, so code that
        // looks for a CharacterVisual finds none on it.
        Assert.Null(lobbyBody.GetComponent<CharacterVisual>());

        VisualEffect effect = Factory.CreateVisualEffect(VisualEffect.Type.DeployCharacter, stand.Transform);
        Factory.DestroyVisualEffect(effect);
        EngineLoop.RunFrame(Frame);
        Assert.True(effect.IsDestroyed);
    }
}
