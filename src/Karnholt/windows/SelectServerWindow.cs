/*
 * Lists the game servers and starts a change to another one. OnShow returns the old rows to the
 * pool and spawns a row per server, handing it OnServerChoosed as its callback. A press comes back
 * there and opens a yes/no popup, whose answer reaches OnServerSelectionConfirmed. That answer is
 * only a bool, so _pendingSelectionServer carries the picked server across the popup.
 */
using System.Collections.Generic;
using Core;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// The game servers with their pings, made anew at every show; another server than the chosen one is taken after
/// the player says yes, and the client then reconnects to it.
/// </summary>
public sealed class SelectServerWindow : Window
{
    private readonly List<SelectServerWindowItem> _items = new();
    private ServerRemoteConfigurationModelServerItem? _pendingSelectionServer;

    /// <summary>Template data.</summary>
    public Button? BtnCancel { get; set; }

    public Grid? Grid { get; set; }

    public Template? ItemPrefab { get; set; }

    public IReadOnlyList<SelectServerWindowItem> Items => _items;

    public void OnServerChoosed(ServerRemoteConfigurationModelServerItem server)
    {
        // Pressing the server already in use asks nothing and changes nothing.
        if (server.choosedServer)
        {
            return;
        }
        _pendingSelectionServer = server;
        UIManager.Instance?.ShowPopup<YesNoWindow>(new YesNoWindowArgs(YesNoWindow.QuestionType.QuestionSelectServer, OnServerSelectionConfirmed));
    }

    public void OnServerSelectionConfirmed(bool yes)
    {
        // A "no" leaves the pending server set, which does no harm to the next question because a
        // new press overwrites it first.
        if (yes && _pendingSelectionServer != null)
        {
            new ChangeGameServerTask(_pendingSelectionServer).Launch();
        }
    }

    public void OnButtonCancel() => CloseScreen();

    protected override void Awake() => BtnCancel?.OnClick.Add(OnButtonCancel);

    protected override void OnShow(BaseWindowArgs? args)
    {
        // Rows are recycled and the list emptied before any early return, so Items never holds
        // rows that are back in the pool.
        foreach (SelectServerWindowItem row in _items)
        {
            ObjectPools.Recycle(row.GameObject);
        }
        _items.Clear();
        ServerPingResultModel? pings = ModelManager.Instance?.ServerPingResultModel;
        // Results already present are reused. The model is tested again below because a reload may
        // bring none, and then the window closes itself.
        if (pings != null && pings.Model == null)
        {
            pings.Reload();
        }
        if (pings?.Model == null)
        {
            Debug.LogError("SelectServerWindow: cannot log server ping results");
            OnButtonCancel();
            return;
        }
        if (ItemPrefab == null || Grid == null)
        {
            return;
        }
        foreach (ServerRemoteConfigurationModelServerItem server in pings.Model.servers)
        {
            SelectServerWindowItem? row = Utils.SpawnGameObject<SelectServerWindowItem>(ItemPrefab, Grid.Transform, false);
            if (row != null)
            {
                row.Setup(server, OnServerChoosed);
                _items.Add(row);
            }
        }
        // Requested once after the loop, when the rows are in the grid.
        Grid.RepositionNow = true;
    }

    protected override void OnHide()
    {
    }
}
