using Core;

namespace Karnholt;

/// <summary>
/// The character chosen in the lobby, kept only as an index into the hero's character list in the preferences
/// store, so the same character shows after a restart. Every read corrects the index into range; the store keeps
/// what was last selected until the next selection.
/// </summary>
public sealed class CharacterSelectionManager : BaseManager<CharacterSelectionManager>
{
    private readonly EventObserver<HeroEvent> _heroEventObserver = new();

    public CharacterSelectionManager()
    {
        _heroEventObserver.Subscribe(OnHeroEvent);
    }

    public int SelectedCharacterIndex
    {
        get => CorrectCharacterIndex(DataStorage.GetInteger(DataStorage.StorageKey.PlayerData_characterIndex));
        set => DataStorage.SetInteger(DataStorage.StorageKey.PlayerData_characterIndex, CorrectCharacterIndex(value));
    }

    /// <summary>The selected character, read anew; null while the hero has none.</summary>
    public Player.CharacterData? SelectedCharacterData
    {
        get
        {
            Player.CharacterData[] characters = Hero.Instance.Characters;
            int index = CorrectCharacterIndex(DataStorage.GetInteger(DataStorage.StorageKey.PlayerData_characterIndex), characters.Length);
            return characters.Length == 0 ? null : characters[index];
        }
    }

    /// <summary>Past the last character the selection wraps to the first.</summary>
    public void SelectNextCharacter() => SelectedCharacterIndex = SelectedCharacterIndex + 1;

    /// <summary>Before the first character the selection wraps to the last.</summary>
    public void SelectPrevCharacter() => SelectedCharacterIndex = SelectedCharacterIndex - 1;

    public int CorrectCharacterIndex(int index) => CorrectCharacterIndex(index, Hero.Instance.Characters.Length);

    private static int CorrectCharacterIndex(int index, int count)
    {
        if (count == 0)
        {
            Debug.LogError("Characters array is empty");
            return 0;
        }
        if (index < 0)
        {
            return count - 1;
        }
        return index >= count ? 0 : index;
    }

    private void OnHeroEvent(HeroEvent e)
    {
    }
}
