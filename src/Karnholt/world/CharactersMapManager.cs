using System.Collections.Generic;
using Core;

namespace Karnholt;

/// <summary>The models of the characters on the map now, kept from the factory's events for the whole run.</summary>
public sealed class CharactersMapManager : BaseManager<CharactersMapManager>
{
    private readonly List<CharacterModel> _charactersOnMap = new();
    private readonly EventObserver<CharacterEvent> _onCharacterEvent = new();

    public CharactersMapManager()
    {
        _onCharacterEvent.Subscribe(OnCharacterEvent);
    }

    public IReadOnlyList<CharacterModel> CharactersOnMap => _charactersOnMap;

    private void OnCharacterEvent(CharacterEvent e)
    {
        switch (e.CurrentType)
        {
            case CharacterEvent.Type.CharacterCreated:
                _charactersOnMap.Add(e.CharacterModel);
                break;
            case CharacterEvent.Type.CharacterDestroyed:
                _charactersOnMap.Remove(e.CharacterModel);
                break;
        }
    }
}
