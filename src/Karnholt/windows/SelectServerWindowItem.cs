/*
 * Shows one server as a reusable row and reports a press together with the server it holds. Setup
 * replaces the model and callback and redraws the row, so a row from the pool can take another
 * server. After that, Update keeps rewriting the ping, but only on the chosen server's row.
 */
using System;
using System.Globalization;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>One game server of the list: its name and ping, the chosen one marked; the chosen one's ping is live while connected.</summary>
public sealed class SelectServerWindowItem : Behaviour
{
    /// <summary>Pings of a second or more show as this.</summary>
    public const long MaxShownPing = 999;

    private ServerRemoteConfigurationModelServerItem? _model;
    private Action<ServerRemoteConfigurationModelServerItem>? _onClickCallback;

    /// <summary>Template data.</summary>
    public Label? LabelServerName { get; set; }

    public Label? LabelServerPing { get; set; }

    public Sprite? SpriteBg { get; set; }

    public Sprite? SpriteCheck { get; set; }

    public Button? BtnMain { get; set; }

    public ServerRemoteConfigurationModelServerItem? Model => _model;

    public void Setup(ServerRemoteConfigurationModelServerItem model, Action<ServerRemoteConfigurationModelServerItem>? onClick)
    {
        _model = model;
        _onClickCallback = onClick;
        // The cap is written into the model and not just the label: 1500 becomes 999 there, while
        // 999 itself stays. Update falls back on this stored value.
        if (model.pingResult >= 1000)
        {
            model.pingResult = MaxShownPing;
        }
        if (SpriteBg != null)
        {
            SpriteBg.SpriteName = model.choosedServer ? "mbg-android" : "mbg-vk";
        }
        if (SpriteCheck != null)
        {
            SpriteCheck.SpriteName = model.choosedServer ? "radio_on" : "radio_off";
        }
        if (LabelServerName != null)
        {
            LabelServerName.Text = model.server_name ?? string.Empty;
        }
        ShowPing(model.pingResult);
    }

    /// <summary>
    /// Bound here and not in Setup, which runs again when the row is reused and would add a second
    /// handler.
    /// </summary>
    protected override void Awake() => BtnMain?.OnClick.Add(OnButtonMain);

    protected override void Update()
    {
        // Other servers have no live connection to measure, so they keep the ping Setup wrote.
        if (_model is not { choosedServer: true })
        {
            return;
        }
        Realtime.Peer? peer = NetworkEngine.Instance?.Peer;
        // Half the round trip is shown, so 80 there and back reads as "40 ms". With no peer the
        // stored result stands in.
        ShowPing(peer != null ? peer.RoundTripTime / 2 : _model.pingResult);
    }

    private void ShowPing(long ping)
    {
        if (LabelServerPing != null)
        {
            LabelServerPing.Text = ping.ToString(CultureInfo.InvariantCulture) + " ms";
        }
    }

    private void OnButtonMain()
    {
        // A press before Setup has no server to report and is dropped.
        if (_model != null)
        {
            _onClickCallback?.Invoke(_model);
        }
    }
}
