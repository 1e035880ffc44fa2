using System.Globalization;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// One resource's icon with an amount: a plain amount, or an amount asked for against what the hero holds, shown
/// on the missing background when the hero holds less. Icons are named by resource position, "res-0" to "res-6".
/// </summary>
public sealed class BlacksmithWindowResourcesItem : Behaviour
{
    /// <summary>Template data; any part but the icon may be left out.</summary>
    public Sprite? Icon { get; set; }

    public Label? Count { get; set; }

    public GameObject? NormalBg { get; set; }

    public GameObject? MissingBg { get; set; }

    public Label? MissingCount { get; set; }

    public static string SpriteName(int resource) => string.Format(CultureInfo.InvariantCulture, "res-{0}", resource);

    /// <summary>A plain amount of the resource at position <paramref name="resource"/>.</summary>
    public void SetupCountState(int resource, int amount)
    {
        SetIcon(resource);
        SetCount(Count, amount);
        Show(missing: false);
    }

    /// <summary>An amount asked for against the hero's <paramref name="held"/> amount.</summary>
    public void SetupHeroCount(int resource, int amount, int held)
    {
        SetIcon(resource);
        SetCount(Count, amount);
        SetCount(MissingCount, amount);
        Show(missing: held < amount);
    }

    private static void SetCount(Label? label, int amount)
    {
        if (label != null)
        {
            label.Text = amount.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void SetIcon(int resource)
    {
        if (Icon != null)
        {
            Icon.SpriteName = SpriteName(resource);
        }
    }

    private void Show(bool missing)
    {
        MissingBg?.SetActive(missing);
        MissingCount?.GameObject.SetActive(missing);
        NormalBg?.SetActive(!missing);
        Count?.GameObject.SetActive(!missing);
    }
}
