using System.Globalization;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// One resource's icon with an amount: a plain amount, or a price against the hero's stock, whose missing state
/// shows when the hero holds less. Each part is optional in a template.
/// </summary>
public sealed class BlacksmithWindowResourcesItem : Behaviour
{
    /// <summary>The icon of a resource, by its position 0 to 6.</summary>
    public const string IconFormat = "res-{0}";

    /// <summary>Template data.</summary>
    public Sprite? Icon { get; set; }

    public Label? Count { get; set; }

    public GameObject? NormalBg { get; set; }

    public GameObject? MissingBg { get; set; }

    public Label? MissingCount { get; set; }

    /// <summary>A plain amount of the resource.</summary>
    public void SetupCountState(PriceResourcesType resource, int amount)
    {
        SetIcon(resource);
        SetText(Count, amount);
        SetMissing(false);
    }

    /// <summary>An amount asked for, missing when the hero holds less.</summary>
    public void SetupHeroCount(PriceResourcesType resource, int amount, int heroAmount)
    {
        SetIcon(resource);
        SetText(Count, amount);
        SetText(MissingCount, amount);
        SetMissing(heroAmount < amount);
    }

    private static void SetText(Label? label, int amount)
    {
        if (label != null)
        {
            label.Text = amount.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void SetIcon(PriceResourcesType resource)
    {
        if (Icon != null)
        {
            Icon.SpriteName = string.Format(CultureInfo.InvariantCulture, IconFormat, (int)resource);
        }
    }

    private void SetMissing(bool missing)
    {
        MissingBg?.SetActive(missing);
        MissingCount?.GameObject.SetActive(missing);
        NormalBg?.SetActive(!missing);
        Count?.GameObject.SetActive(!missing);
    }
}
