using Core;

namespace Karnholt;

/// <summary>A character was made or removed by the object factory.</summary>
public sealed class CharacterEvent : Event
{
    public CharacterEvent(Type type, CharacterModel characterModel)
    {
        CurrentType = type;
        CharacterModel = characterModel;
    }

    public enum Type
    {
        CharacterCreated = 0,
        CharacterDestroyed = 1,
    }

    public Type CurrentType { get; }

    public CharacterModel CharacterModel { get; }
}
