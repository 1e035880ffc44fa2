using System;
using System.Globalization;
using Core;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>One offer of a scene's promotion: its picture by index, its title, a countdown and the coins it gives; pressing it tells the caller its index.</summary>
public sealed class PromoWidgetItem : Behaviour
{
    private int _index;
    private double _timeLeft = 999999;
    private Action<int>? _callback;

    /// <summary>Scene data: the pictures of offers 0, 1 and 2.</summary>
    public GameObject? Icon1 { get; set; }

    public GameObject? Icon2 { get; set; }

    public GameObject? Icon3 { get; set; }

    public Button? Button { get; set; }

    public Label? LabelTitle { get; set; }

    public Label? LabelTimer { get; set; }

    public GameObject? DivCoins { get; set; }

    public Label? LabelCoins { get; set; }

    public void Setup(int index, int timeLeft, int coins, Action<int>? callback)
    {
        _index = index;
        _timeLeft = timeLeft;
        _callback = callback;
        Icon1?.SetActive(index == 0);
        Icon2?.SetActive(index == 1);
        Icon3?.SetActive(index == 2);
        LangStorage.Translate(string.Format(CultureInfo.InvariantCulture, "[WebPromoWidget_title_{0}]", index), OnTitleTranslated);
        DivCoins?.SetActive(coins != 0);
        if (LabelCoins != null)
        {
            LabelCoins.Text = string.Format(CultureInfo.InvariantCulture, "+{0}", coins);
        }
    }

    protected override void Start() => Button?.OnClick.Add(OnButton);

    /// <summary>Counts on below zero: the offer's end is its caller's to act on.</summary>
    protected override void Update()
    {
        _timeLeft -= Time.DeltaTime;
        if (LabelTimer != null)
        {
            LabelTimer.Text = Utils.TimerToString((int)_timeLeft);
        }
    }

    private void OnButton() => _callback?.Invoke(_index);

    private void OnTitleTranslated(string text)
    {
        if (LabelTitle != null && !IsDestroyed)
        {
            LabelTitle.Text = text;
        }
    }
}
