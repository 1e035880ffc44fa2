using Core;
using Engine;
using Karnholt.Tests.Windows;
using Xunit;

namespace Karnholt.Tests.Content;

/// <summary>The lobby as a logged-in player first sees it, against its kept picture (refreshed as the other pictures are).</summary>
public sealed class LobbyReferencePictureTests : LobbyTest
{
    [Fact]
    public void TheLobbyPictureStaysAsKept()
    {
        Screen.SetResolution(1280, 720);
        GiveHero(gold: 1250, rating: 37, quests: [(1, 0, 1), (2, 120, 400)]);
        DataStorage.SetString(DataStorage.StorageKey.PlayerName, "Kelda Hammerhand");

        OpenLobby();

        AssertLooksAsKept("lobby");
    }
}
