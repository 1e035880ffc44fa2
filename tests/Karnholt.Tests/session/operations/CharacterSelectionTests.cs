/*
 * Checks how CharacterSelectionManager turns the index kept in DataStorage into a selected
 * character of the hero. Each test gives the hero characters through HeroFixture, writes the
 * stored index directly, and then reads the selection or steps it. The stored number may be out of
 * range for the current characters, and reading it must leave it as it is.
 */
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.Session.Operations;

public sealed class CharacterSelectionTests : KarnholtTest
{
    private readonly CharacterSelectionManager _selection;

    public CharacterSelectionTests()
    {
        // The hero's first update reads whether the client plays locally.
        NetworkSettings.Register();
        _selection = Add<CharacterSelectionManager>();
        HeroFixture.LoadTables();
    }

    /// <summary>
    /// Bypasses the manager, so a test can plant an index the manager would not choose and see
    /// whether a read rewrites it.
    /// </summary>
    private static int Stored
    {
        get => DataStorage.GetInteger(DataStorage.StorageKey.PlayerData_characterIndex);
        set => DataStorage.SetInteger(DataStorage.StorageKey.PlayerData_characterIndex, value);
    }

    /// <summary>Characters with inventory indices 10, 11, ... in that order.</summary>
    private static void GiveCharacters(int count)
    {
        // Starting at 10 keeps the inventory index distinct from the position in the list, so
        // mixing up the two fails the test.
        var characters = new (short, short, short)[count];
        for (int i = 0; i < count; i++)
        {
            characters[i] = (1, (short)(10 + i), 0);
        }
        HeroFixture.Give(characters);
    }

    /// <summary>
    /// Out-of-range indices do not wrap by remainder: with three characters, 7 reads as 0 (not 1)
    /// and -2 reads as 2 (not 1). A step starts from that corrected index, so "next" from 7 stores
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(3, 2, "next", 0, 0)]
    [InlineData(3, 0, "prev", 2, 2)]
    [InlineData(3, 1, "next", 2, 2)]
    [InlineData(3, 1, "prev", 0, 0)]
    [InlineData(3, 7, "read", 0, 7)]
    [InlineData(3, -2, "read", 2, -2)]
    [InlineData(3, 7, "next", 1, 1)]
    [InlineData(1, 0, "next", 0, 0)]
    [InlineData(1, 0, "prev", 0, 0)]
    public void TheSelectionWrapsAndIsStoredOnlyWhenChosen(int characters, int stored, string action, int selected, int storedAfter)
    {
        GiveCharacters(characters);
        Stored = stored;

        if (action == "next")
        {
            _selection.SelectNextCharacter();
        }
        else if (action == "prev")
        {
            _selection.SelectPrevCharacter();
        }

        Assert.Equal(selected, _selection.SelectedCharacterIndex);
        Assert.Equal(storedAfter, Stored);
        Assert.Equal((short)(10 + selected), _selection.SelectedCharacterData!.CharacterInventoryIndex);
        Assert.Equal(0, EngineLog.ProblemCount);
    }

    /// <summary>
    /// With no characters the stored 2 survives, so the choice can apply again once characters
    /// arrive.
    /// </summary>
    [Fact]
    public void WithoutCharactersTheIndexIsZeroAndNothingIsSelected()
    {
        ExpectLoggedError("Characters array is empty");
        Stored = 2;

        Assert.Equal(0, _selection.SelectedCharacterIndex);
        Assert.Null(_selection.SelectedCharacterData);
        Assert.Contains("Characters array is empty", Logged(LogType.Error));
        Assert.Equal(2, Stored);
    }

    [Fact]
    public void TheSelectedCharacterIsReadAnewFromTheHero()
    {
        GiveCharacters(2);
        Stored = 2;
        // Index 2 is past the end of two characters, so the first one, with inventory index 10, is
        // read.
        Assert.Equal((short)10, _selection.SelectedCharacterData!.CharacterInventoryIndex);

        // A third character arrives in a later update: the stored index now reaches it, unchanged.
        GiveCharacters(3);

        Assert.Equal((short)12, _selection.SelectedCharacterData!.CharacterInventoryIndex);
        Assert.Equal(2, Stored);
    }
}
