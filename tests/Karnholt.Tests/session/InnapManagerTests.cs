/*
 * Runs gold purchases from the manager through the task to an in-memory server and back. A test
 * scripts the server's reply, starts a purchase and advances frames until the callbacks have
 * written to the shared list of heard outcomes. The completion report takes a separate path: the
 * server sends an event, which arrives on the event bus as a result model and opens a popup.
 * Observers subscribed in the constructor collect both, so each test starts with empty lists.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Core;
using Karnholt.Tests.Session.Operations;
using Realtime;
using Xunit;

namespace Karnholt.Tests.Session;

/// <summary>Purchases for gold against the in-memory server: the request, its outcomes, the handlers and the completion report.</summary>
public sealed class InnapManagerTests : OperationTest
{
    private readonly EventObserver<InnapServerEvent> _innapObserver = new();
    private readonly EventObserver<WindowEvent> _windowObserver = new();
    private readonly List<string> _heard = new();
    private readonly List<InnapServerEvent> _reports = new();
    private int _resultPopups;

    public InnapManagerTests()
        : base(typeof(InnapManager))
    {
        // The result popup sounds as it shows.
        ImmortalSingletonManager.Instance.InitializeSingletons();
        _innapObserver.Subscribe(OnInnapEvent);
        _windowObserver.Subscribe(OnWindow);
    }

    private static InnapManager Manager => InnapManager.Instance!;

    /// <summary>What the server answers a purchase: "ok", a refusal with reason 36, with reason 4, or with none.</summary>
    private static OperationResponse Scripted(OperationRequest request, string answer) => answer switch
    {
        "ok" => Reply(request, 0),
        "reason 36" => Reply(request, 1, new Dictionary<byte, object?> { [1] = (byte)36 }),
        "reason 4" => Reply(request, 1, new Dictionary<byte, object?> { [1] = (byte)4 }),
        "no reason" => Reply(request, 1),
        _ => throw new ArgumentOutOfRangeException(nameof(answer)),
    };

    /// <summary>
    /// Attribute arguments must be constants, so the theory passes names and this method turns them
    /// into the reason objects.
    /// </summary>
    private static object? Reason(string name) => name switch
    {
        "null" => null,
        "need more" => InnapServerTask.FailReasonType.NeedMoreResources,
        "game logic" => Task.FailReasonType.GameLogicError,
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// Only reason 36 is reported as a want of resources; reason 4 and a refusal without a reason
    /// both end as a game logic error.
    /// </summary>
    [Theory]
    [InlineData("ok", Task.State.Completed, "null")]
    [InlineData("reason 36", Task.State.Failed, "need more")]
    [InlineData("reason 4", Task.State.Failed, "game logic")]
    [InlineData("no reason", Task.State.Failed, "game logic")]
    public void ThePurchaseTellsAWantOfGoldApartFromEveryOtherRefusal(string answer, Task.State state, string reason)
    {
        Answer = request => Scripted(request, answer);
        InnapServerTask task = InnapServerTask.CreateForGold(InnapManager.Innaps[4]);

        Run(task);

        Assert.Equal(state, task.CurrentState);
        // The comparison is by reference, so the task must hand out the shared reason object and
        // not an equal copy.
        Assert.Same(Reason(reason), task.FailReason);
    }

    [Theory]
    [InlineData("ok", true)]
    [InlineData("reason 36", false)]
    [InlineData("no reason", false)]
    public void BuyingAChestSendsItsPackSealedAndEveryHandlerHearsTheOutcomeInOrder(string answer, bool success)
    {
        Answer = request => Scripted(request, answer);
        InnapManager.AddCallback(First);
        InnapManager.AddCallback(Second);

        Manager.ProcessBuyForGold(InnapManager.InnapId.Chest5);
        // The outcome arrives some frames after the purchase starts, so the list is polled until
        // both handlers have run.
        Assert.True(FramesUntil(() => _heard.Count == 2));

        (OperationRequest request, DeliveryOptions delivery) = Assert.Single(Requests);
        Assert.Equal(RequestOperationCode.MakePurchase, request.OperationCode);
        Assert.Equal(new DeliveryOptions(true, 0, true), delivery);
        // The pack number is not the enum value: Chest5 has the value 18 but sends 5, and it must
        // travel as a short.
        Assert.Equal((short)5, Assert.IsType<short>(request.Parameters[MakePurchaseNetworkCode.RequestParam.ResPackConfigId]));
        Assert.Equal(["first Chest5 " + success, "second Chest5 " + success], _heard);
    }

    [Fact]
    public void AnUnansweredPurchaseFailsAfterTheTimeOut()
    {
        // A null answer means that the server sends no reply, which leaves the timeout as the only
        // way for the task to end.
        Answer = static _ => null;
        ExpectLoggedError("FailAfterTimeout");
        InnapManager.AddCallback(First);

        Manager.ProcessBuyForGold(InnapManager.InnapId.Chest1);
        RunPastTimeout();

        Assert.Equal(["first Chest1 False"], _heard);
    }

    [Fact]
    public void EachChestBuysItsPackAndAnIdOutsideTheCatalogueFailsAtOnceWithNothingSent()
    {
        Assert.Equal(
            [InnapManager.InnapId.Chest1, InnapManager.InnapId.Chest2, InnapManager.InnapId.Chest3, InnapManager.InnapId.Chest4, InnapManager.InnapId.Chest5, InnapManager.InnapId.Chest6],
            InnapManager.Innaps.Select(static i => i.Id));
        Assert.All(InnapManager.Innaps, static i => Assert.Equal(InnapManager.InnapType.Resources, i.Type));
        Assert.Equal([1, 2, 3, 4, 5, 6], InnapManager.Innaps.Select(static i => (int)InnapServerTask.CreateForGold(i).ResPackConfigId));
        // The ids jump from 2 to 17, so 3 lies in the gap and serves below as an id outside the
        // catalogue. Its pack number comes out as -1.
        Assert.Equal([0, 1, 2, 17, 18, 19], InnapManager.Innaps.Select(static i => (int)i.Id));
        ExpectLoggedError("No Res Pack");
        Assert.Equal(-1, InnapServerTask.CreateForGold(new InnapManager.InnapInfo((InnapManager.InnapId)3, InnapManager.InnapType.Resources)).ResPackConfigId);

        InnapManager.AddCallback(First);
        Manager.ProcessBuyForGold((InnapManager.InnapId)3);

        // No frame has run yet, so the handler was told of the failure during the call itself. An
        // undefined enum value prints as its number, hence "3".
        Assert.Equal(["first 3 False"], _heard);
        // The extra frames give a request that was merely queued time to show up.
        Frames(5);
        Assert.Empty(Requests);
    }

    [Fact]
    public void AHandlerMayRemoveItselfAndOneAddedTwiceIsCalledOnce()
    {
        Answer = static request => Reply(request, 0);
        // This handler removes itself while the handlers are being called, and the one after it
        // must still be reached in the same round.
        InnapManager.AddCallback(Leaving);
        InnapManager.AddCallback(First);
        InnapManager.AddCallback(First);

        Manager.ProcessBuyForGold(InnapManager.InnapId.Chest2);
        Assert.True(FramesUntil(() => _heard.Count >= 2));
        Manager.ProcessBuyForGold(InnapManager.InnapId.Chest3);
        Assert.True(FramesUntil(() => _heard.Count >= 3));
        // The first purchase gives two entries and the second only one. A duplicate call arriving
        // late would show up in these frames.
        Frames(5);

        Assert.Equal(["leaving Chest2 True", "first Chest2 True", "first Chest3 True"], _heard);
    }

    /// <summary>
    /// Word i of a resource report is stored under key 33 + i, so the first seven words fill keys
    /// 34 to 40. In "resources 0 5 0 0 0 0 2 9" the 5 becomes Res2, the 2 becomes Res7, zeros are
    /// dropped and the 9 under key 41 appears nowhere in the result. The dash leaves out key 38,
    /// which cancels the whole report, whereas a missing key 41 does no harm.
    /// </summary>
    public static TheoryData<string, string?> Reports => new()
    {
        // What the report carries, and the result it gives ("none" for no report).
        { "gold 500", "Gold 500 -" },
        { "resources 0 5 0 0 0 0 2 9", "Resources 0 Res2=5 Res7=2" },
        { "resources 0 0 0 0 0 0 0 0", "Resources 0 " },
        { "resources 1 1 1 1 - 1 1 1", null },
        { "resources 1 1 1 1 1 1 7", "Resources 0 Res1=1 Res2=1 Res3=1 Res4=1 Res5=1 Res6=1 Res7=7" },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void ACompletedPurchaseIsReportedOnTheBusAndOpensTheResultPopup(string report, string? result)
    {
        if (result == null)
        {
            ExpectLoggedError("CompletePurchase: key 38 is missing");
        }
        string[] words = report.Split(' ');
        var data = new Dictionary<byte, object?>();
        if (words[0] == "gold")
        {
            data[CompletePurchaseNetworkCode.EventParam.ReceivedGold] = int.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        // The check of the first word sits in the loop condition, so a gold report skips the loop
        // entirely.
        for (int i = 1; words[0] == "resources" && i < words.Length; i++)
        {
            if (words[i] != "-")
            {
                data[(byte)(33 + i)] = int.Parse(words[i], System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        ServerPeer peer = ServerSide();

        // An unrelated event with a copy of the same data goes first; it must neither produce a
        // report nor open the popup.
        peer.SendEvent(new EventData(EventOperationCode.AskUserRateApp, new Dictionary<byte, object?>(data)), new DeliveryOptions(true, 0, true));
        peer.SendEvent(new EventData(EventOperationCode.CompletePurchase, data), new DeliveryOptions(true, 0, true));
        FramesUntil(() => Events.Count == 2);
        Frames(3);

        Assert.Equal(result == null ? [] : [result], _reports.Select(Describe));
        Assert.Equal(result == null ? 0 : 1, _resultPopups);
    }

    private static string Describe(InnapServerEvent e)
    {
        InnapServerResultModel model = e.Model!;
        // The dash marks a missing resource list, as in a gold report, while an empty list gives
        // an empty text, as when all amounts are zero.
        string resources = model.Resources == null ? "-" : string.Join(" ", model.Resources.Select(static r => r.Key + "=" + r.Value));
        // An event of any other type gets a question mark in front, which makes the comparison
        // with the expected text fail.
        return (e.CurrentType == InnapServerEvent.Type.ServerInnapCompleted ? string.Empty : "?") + model.Type + " " + model.GoldCount + " " + resources;
    }

    private void First(InnapManager.InnapId id, bool success) => _heard.Add("first " + id + " " + success);

    private void Second(InnapManager.InnapId id, bool success) => _heard.Add("second " + id + " " + success);

    private void Leaving(InnapManager.InnapId id, bool success)
    {
        _heard.Add("leaving " + id + " " + success);
        InnapManager.RemoveCallback(Leaving);
    }

    private void OnInnapEvent(InnapServerEvent e) => _reports.Add(e);

    private void OnWindow(WindowEvent e)
    {
        // Other windows and other window events pass through the same observer, so both conditions
        // are needed to count only openings of the result popup.
        if (e.EventType == WindowEvent.Type.opened && e.Window is ShopResultWindow)
        {
            _resultPopups++;
        }
    }
}
