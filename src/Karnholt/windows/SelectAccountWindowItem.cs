using System;
using System.Globalization;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>One of the two accounts to choose from: its platform's icon and background, its rating and its button.</summary>
public sealed class SelectAccountWindowItem : Behaviour
{
    public const string spriteIos = "mbg-ios";
    public const string spriteAndroid = "mbg-android";
    public const string spriteHtml = "mbg-html";
    public const string spriteFacebook = "mbg-fb";
    public const string spriteVkontakte = "mbg-vk";

    private Action<int>? _pressCallback;
    private int _index;

    /// <summary>Template data: the button, the background, the five platforms' icons and the rating.</summary>
    public Button? BtnSelect { get; set; }

    public Sprite? SpriteBackground { get; set; }

    public GameObject? IconVk { get; set; }

    public GameObject? IconFb { get; set; }

    public GameObject? IconHtml { get; set; }

    public GameObject? IconAndroid { get; set; }

    public GameObject? IconIos { get; set; }

    public Label? LabelLevel { get; set; }

    public int Index => _index;

    /// <summary>The item's place in the window and who hears its button.</summary>
    public void Init(int index, Action<int> pressCallback)
    {
        _index = index;
        _pressCallback = pressCallback;
    }

    /// <summary>Shows exactly the platform's icon, its background and the rating.</summary>
    public void Setup(SelectAccountModel.Type platform, int rating)
    {
        if (LabelLevel != null)
        {
            LabelLevel.Text = rating.ToString(CultureInfo.InvariantCulture);
        }
        IconAndroid?.SetActive(platform == SelectAccountModel.Type.android);
        IconIos?.SetActive(platform == SelectAccountModel.Type.ios);
        IconHtml?.SetActive(platform == SelectAccountModel.Type.html);
        IconFb?.SetActive(platform == SelectAccountModel.Type.fb);
        IconVk?.SetActive(platform == SelectAccountModel.Type.vk);
        if (SpriteBackground != null)
        {
            SpriteBackground.SpriteName = platform switch
            {
                SelectAccountModel.Type.android => spriteAndroid,
                SelectAccountModel.Type.ios => spriteIos,
                SelectAccountModel.Type.fb => spriteFacebook,
                SelectAccountModel.Type.vk => spriteVkontakte,
                _ => spriteHtml,
            };
        }
    }

    protected override void Start() => BtnSelect?.OnClick.Add(OnButtonSelect);

    private void OnButtonSelect() => _pressCallback?.Invoke(_index);
}
