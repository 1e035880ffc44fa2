using Core;
using Engine;

namespace Karnholt;

/// <summary>The lobby's title in the player's language: the Russian one for a Russian locale, the English one otherwise.</summary>
public sealed class TagLineWidget : Behaviour
{
    public GameObject? TitleObjectRu { get; set; }

    public GameObject? TitleObjectEn { get; set; }

    protected override void Start()
    {
        bool russian = LangStorage.Instance.IsRussia();
        TitleObjectRu?.SetActive(russian);
        TitleObjectEn?.SetActive(!russian);
    }
}
