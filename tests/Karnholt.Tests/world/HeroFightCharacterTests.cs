using System.Collections.Generic;
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.World;

/// <summary>The hero's fight character bound by the world, with no object factory in the run.</summary>
public sealed class HeroFightCharacterTests : KarnholtTest
{
    private readonly EventObserver<HeroEvent> _observer = new();
    private readonly List<string> _heard = new();

    public HeroFightCharacterTests()
    {
        // The hero reads the network settings, whose asset the shipped content registers.
        NetworkSettings.Register();
        _observer.Subscribe(OnHeroEvent);
    }

    /// <summary>Each binding event with the character it names and the one bound while it is heard.</summary>
    private void OnHeroEvent(HeroEvent e)
    {
        if (e.EventType is HeroEvent.Type.HeroCharacterSpawned or HeroEvent.Type.HeroCharacterRemoved)
        {
            _heard.Add(e.EventType + " " + Named(e.CharacterBehaviour) + " bound " + Named(Hero.Instance.ActiveFightCharacter));
        }
    }

    /// <summary>A fight character on its own object, named for the trace.</summary>
    private static CharacterBehaviour Fighter(string name) => new GameObject(name).AddComponent<CharacterBehaviour>();

    private static string Named(CharacterBehaviour? character) => character?.Name ?? "none";

    [Fact]
    public void TheFightCharacterIsBoundOnceAndReplacedAfterItsRemoval()
    {
        Hero hero = Hero.Instance;
        var first = Fighter("A");
        var second = Fighter("B");
        _heard.Clear();

        hero.ActiveFightCharacter = first;
        hero.ActiveFightCharacter = first;
        hero.ActiveFightCharacter = second;
        hero.ResetActiveFightCharacter();
        hero.ResetActiveFightCharacter();

        // The removal is heard while the old character is still bound.
        Assert.Equal(
            ["HeroCharacterSpawned A bound A", "HeroCharacterRemoved A bound A", "HeroCharacterSpawned B bound B", "HeroCharacterRemoved B bound B"],
            _heard);
        Assert.Null(hero.ActiveFightCharacter);
    }

    [Fact]
    public void TheRememberedIdOutlivesTheCharacterUntilReset()
    {
        Hero hero = Hero.Instance;
        Assert.False(hero.IsActiveFightCharacterId(0));
        hero.ActiveFightCharacterId = 7;
        hero.ActiveFightCharacter = Fighter("A");
        hero.ActiveFightCharacter = null;
        Assert.True(hero.IsActiveFightCharacterId(7));
        Assert.False(hero.IsActiveFightCharacterId(8));
        hero.ResetActiveFightCharacter();
        Assert.False(hero.IsActiveFightCharacterId(7));
    }

    [Fact]
    public void AResetForgetsTheBoundCharacter()
    {
        Hero.Instance.ActiveFightCharacter = Fighter("A");
        EngineHost.Reset();

        Assert.Null(Hero.Instance.ActiveFightCharacter);
    }
}
