using Engine;

namespace Karnholt;

/// <summary>
/// The hero's character in the fight. The hero keeps only its id; the world maps the id to the character made by the
/// object factory, binds it and announces the binding as hero events.
/// </summary>
public static class HeroFightCharacter
{
    private static CharacterBehaviour? _activeFightCharacter;

    static HeroFightCharacter()
    {
        EngineHost.RegisterReset(static () => _activeFightCharacter = null);
    }

    extension(Hero hero)
    {
        /// <summary>Remembered, so the fight character made with this id is bound to the hero; one made already is bound now.</summary>
        public short ActiveFightCharacterId
        {
            set
            {
                hero.FightCharacterId = value;
                CharacterBehaviour? existing = GameObjectFactory.FindInstance()?.GetCharacter(value);
                if (existing != null)
                {
                    hero.ActiveFightCharacter = existing;
                }
            }
        }

        /// <summary>The hero's character in the fight. Binding another one first reports the old one as removed.</summary>
        public CharacterBehaviour? ActiveFightCharacter
        {
            get => _activeFightCharacter;
            set
            {
                if (ReferenceEquals(value, _activeFightCharacter))
                {
                    return;
                }
                if (_activeFightCharacter != null)
                {
                    new HeroEvent(HeroEvent.Type.HeroCharacterRemoved, null) { CharacterBehaviour = _activeFightCharacter }.Launch();
                }
                _activeFightCharacter = value;
                if (value != null)
                {
                    new HeroEvent(HeroEvent.Type.HeroCharacterSpawned, null) { CharacterBehaviour = value }.Launch();
                }
            }
        }

        /// <summary>Unbinds the fight character and forgets its id.</summary>
        public void ResetActiveFightCharacter()
        {
            hero.ActiveFightCharacter = null;
            hero.FightCharacterId = null;
        }
    }
}
