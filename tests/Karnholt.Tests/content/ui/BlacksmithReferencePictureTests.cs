/*
 * Opens the blacksmith from the lobby with a hero of fixed weapons and resources, and compares the
 * window, or the dialog its first item's button raises, with a kept picture.
 */
using Engine;
using Karnholt.Tests.Windows;
using Xunit;

namespace Karnholt.Tests.Content;

/// <summary>The blacksmith and its confirm dialog as a player sees them, against their kept pictures.</summary>
public sealed class BlacksmithReferencePictureTests : LobbyTest
{
    [Fact]
    public void TheBlacksmithPictureStaysAsKept()
    {
        Screen.SetResolution(1280, 720);
        GiveHero(weapons: [(1, 1, 3), (2, 2, 1), (5, 5, 3)], resources: [14, 6, 9, 4, 2, 0, 1]);
        OpenLobby();

        Click(Lobby.BtnBlacksmith);
        Frames(30);

        AssertLooksAsKept("blacksmith");
    }

    [Fact]
    public void TheConfirmPictureOfAnUpgradeThatLacksResourcesStaysAsKept()
    {
        Screen.SetResolution(1280, 720);
        // The fourth resource amount is 0 here, where the other test gives 4.
        GiveHero(weapons: [(1, 1, 1)], resources: [3, 6, 9, 0, 2, 0, 1]);
        OpenLobby();
        Click(Lobby.BtnBlacksmith);
        // The window must exist before its first item is read below.
        Frames(10);

        Click(Ui.GetWindow<BlacksmithWindow>()!.Items[0].BtnBuy);
        Frames(30);

        AssertLooksAsKept("blacksmith-confirm");
    }
}
