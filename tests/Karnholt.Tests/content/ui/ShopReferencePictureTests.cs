/*
 * Compares two shop screens with kept pictures: the resource shop opened by its lobby button, and
 * the result popup raised over it from a completed purchase event built by hand, so no purchase is
 * carried out.
 */
using System.Collections.Generic;
using Engine;
using Karnholt.Tests.Windows;
using Xunit;

namespace Karnholt.Tests.Content;

/// <summary>The resource shop and the purchase result popup, against their kept pictures.</summary>
public sealed class ShopReferencePictureTests : LobbyTest
{
    [Fact]
    public void TheShopPictureStaysAsKept()
    {
        Screen.SetResolution(1280, 720);
        GiveHero(gold: 1250, rating: 37);
        OpenLobby();

        Click(Lobby.BtnShop);
        Frames(30);

        AssertLooksAsKept("resources-shop");
    }

    [Fact]
    public void TheShopResultPictureStaysAsKept()
    {
        Screen.SetResolution(1280, 720);
        GiveHero(gold: 1150, rating: 37);
        OpenLobby();
        Click(Lobby.BtnShop);
        Frames(5);

        Events.Clear();
        // Four resource types with different amounts, so a swapped row would show. The sorted
        // dictionary yields them in key order, whatever order they are written in.
        var received = new SortedDictionary<PriceResourcesType, int> { [PriceResourcesType.Res1] = 4, [PriceResourcesType.Res2] = 3, [PriceResourcesType.Res5] = 2, [PriceResourcesType.Res7] = 1 };
        ShopResultWindow.ShowFor(new InnapServerEvent(InnapServerEvent.Type.ServerInnapCompleted, new InnapServerResultModel { Type = InnapManager.InnapType.Resources, Resources = received }));
        Frames(30);

        AssertLooksAsKept("shop-result");
    }
}
