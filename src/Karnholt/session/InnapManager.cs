using System;
using System.Collections.Generic;
using System.Globalization;
using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// Purchases for gold through the game server: it buys a catalogue entry and tells the registered callbacks how the
/// purchase ended, and it turns the server's report of every completed purchase into an <see cref="InnapServerEvent"/>
/// and the purchase result popup. The amounts themselves change through the hero data of the answer or the report.
/// </summary>
public sealed class InnapManager : ServerEventManager<InnapManager>
{
    /// <summary>Each catalogue entry, in the shop's order: six chests of resources.</summary>
    public static readonly IReadOnlyList<InnapInfo> Innaps =
    [
        new(InnapId.Chest1, InnapType.Resources),
        new(InnapId.Chest2, InnapType.Resources),
        new(InnapId.Chest3, InnapType.Resources),
        new(InnapId.Chest4, InnapType.Resources),
        new(InnapId.Chest5, InnapType.Resources),
        new(InnapId.Chest6, InnapType.Resources),
    ];

    private static readonly List<Action<InnapId, bool>> callbacks = new();

    private readonly EventObserver<InnapServerEvent> _innapObserver = new();

    static InnapManager()
    {
        EngineHost.RegisterReset(static () =>
        {
            callbacks.Clear();
            ResultPopup = null;
        });
    }

    public InnapManager()
    {
        _innapObserver.Subscribe(OnInnapServerEvent);
    }

    public enum InnapId
    {
        Chest1 = 0,
        Chest2 = 1,
        Chest3 = 2,
        Chest4 = 17,
        Chest5 = 18,
        Chest6 = 19,
    }

    public enum InnapType
    {
        Gold = 0,
        Resources = 1,
    }

    /// <summary>
    /// Opens the purchase result popup for a completed purchase. The popup is a window of a higher layer, so the
    /// composition installs its opening here.
    /// </summary>
    public static Action<InnapServerEvent>? ResultPopup { get; set; }

    /// <summary>Registers a handler of purchase outcomes; one already registered is not added again.</summary>
    public static void AddCallback(Action<InnapId, bool> callback)
    {
        if (!callbacks.Contains(callback))
        {
            callbacks.Add(callback);
        }
    }

    public static void RemoveCallback(Action<InnapId, bool> callback) => callbacks.Remove(callback);

    /// <summary>Buys the entry of <paramref name="id"/> for gold; the outcome reaches the callbacks, an unknown entry's at once as a failure.</summary>
    public void ProcessBuyForGold(InnapId id)
    {
        foreach (InnapInfo info in Innaps)
        {
            if (info.Id == id)
            {
                InnapServerTask task = InnapServerTask.CreateForGold(info);
                task.AddOnComplete(OnServerTaskComplete);
                task.AddOnFail(OnServerTaskFailed);
                task.Launch();
                return;
            }
        }
        HandleCallback(id, false);
    }

    /// <summary>Every handler in the order of registration, over a copy: a handler may remove itself or another.</summary>
    private static void HandleCallback(InnapId id, bool success)
    {
        foreach (Action<InnapId, bool> callback in callbacks.ToArray())
        {
            callback(id, success);
        }
    }

    private void OnServerTaskComplete(InnapServerTask task)
    {
        Debug.Log("Innap.OnServerTaskComplete: " + task.InnapInfo.Id.ToString(), Debug.Type.Managers);
        HandleCallback(task.InnapInfo.Id, true);
    }

    private void OnServerTaskFailed(InnapServerTask task)
    {
        Debug.Log("Innap.OnServerTaskFailed", Debug.Type.Managers);
        HandleCallback(task.InnapInfo.Id, false);
    }

    /// <summary>The report of a completed purchase: gold when it names gold, else the seven shown resources, each required.</summary>
    protected override void OnServerEvent(IServerEvent serverEvent)
    {
        if (serverEvent.OperationCode != EventOperationCode.CompletePurchase)
        {
            return;
        }
        var model = new InnapServerResultModel();
        Dictionary<byte, object?> data = serverEvent.Data;
        if (data.TryGetValue(CompletePurchaseNetworkCode.EventParam.ReceivedGold, out object? gold))
        {
            if (gold is not int goldCount)
            {
                Debug.LogError("CompletePurchase: the received gold is " + (gold?.GetType().Name ?? "null") + ", not an int; no result shown");
                return;
            }
            model.Type = InnapType.Gold;
            model.GoldCount = goldCount;
        }
        else
        {
            model.Type = InnapType.Resources;
            model.Resources = new SortedDictionary<PriceResourcesType, int>();
            // Resource1 to Resource7, by resource; Resource8's amount is not read.
            for (int i = 0; i <= (int)PriceResourcesType.Res7; i++)
            {
                byte key = CompletePurchaseNetworkCode.ReceivedResourceKeys[i];
                if (!data.TryGetValue(key, out object? value) || value is not int amount)
                {
                    Debug.LogError("CompletePurchase: key " + key.ToString(CultureInfo.InvariantCulture) + " is missing or not an int; no result shown");
                    return;
                }
                if (amount > 0)
                {
                    model.Resources[(PriceResourcesType)i] = amount;
                }
            }
        }
        new InnapServerEvent(InnapServerEvent.Type.ServerInnapCompleted, model).Launch();
    }

    private void OnInnapServerEvent(InnapServerEvent innapEvent) => ResultPopup?.Invoke(innapEvent);

    /// <summary>One catalogue entry.</summary>
    public sealed record InnapInfo(InnapId Id, InnapType Type);
}
