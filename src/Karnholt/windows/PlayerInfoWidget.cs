using System;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Core;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// The player bar, in the lobby and in a fight: the player's picture from their linked social account, the
/// service's mark, gold and rating. It follows the hero and the social links only while it shows.
/// </summary>
public sealed class PlayerInfoWidget : Window
{
    public const string DefaultFacebookGraphHost = "https://graph.facebook.com";

    /// <summary>The bar is smaller on a tablet's larger screen.</summary>
    public const float TabletScale = 0.7f;

    private const string LogName = nameof(PlayerInfoWidget);

    private readonly EventObserver<SocialEvent> _socialObserver = new();
    private readonly EventObserver<HeroEvent> _heroObserver = new();
    private VkAccountInfo? _vkAccountInfo;

    static PlayerInfoWidget()
    {
        EngineHost.RegisterReset(static () => FacebookGraphHost = DefaultFacebookGraphHost);
    }

    /// <summary>Where Facebook's pictures of users are: scheme and host, without a trailing slash.</summary>
    public static string FacebookGraphHost { get; set; } = DefaultFacebookGraphHost;

    /// <summary>Template data: the two service marks.</summary>
    public Texture? IconFB { get; set; }

    public Texture? IconVK { get; set; }

    /// <summary>The player's picture, and the mark of the service it comes from.</summary>
    public TextureWidget? TextureAvatar { get; set; }

    public TextureWidget? TextureSocial { get; set; }

    public Button? AvatarButton { get; set; }

    /// <summary>Shown to a player linked to VK.</summary>
    public Button? VkPromoProfile { get; set; }

    public Label? LblGoldCount { get; set; }

    public Label? LblRatingCount { get; set; }

    public GameObject? GreenLightAvatar { get; set; }

    /// <summary>Template data: the floating rating change and where it rises from.</summary>
    public Template? RatingHeroPrefab { get; set; }

    public Transform? RatingContainer { get; set; }

    /// <summary>Shows the service's mark and, for a linked account, its picture once downloaded.</summary>
    public void UpdateSocialData()
    {
        VkPromoProfile?.GameObject.SetActive(false);
        if (TextureSocial != null)
        {
            TextureSocial.MainTexture = LangStorage.Instance.IsRussia() ? IconVK : IconFB;
        }
        SocialManager? social = SocialManager.Instance;
        string vkId = social?.UserIdVkontakte ?? string.Empty;
        string fbId = social?.UserIdFacebook ?? string.Empty;
        if (vkId.Length > 0)
        {
            VkPromoProfile?.GameObject.SetActive(true);
            if (AvatarMissing())
            {
                _vkAccountInfo ??= new VkAccountInfo(LogName, OnVKAvatarInfo);
                _vkAccountInfo.Request(vkId);
            }
        }
        else if (fbId.Length > 0)
        {
            if (AvatarMissing())
            {
                StartRoutine(FacebookAvatar(fbId));
            }
        }
        else if (TextureAvatar != null)
        {
            TextureAvatar.MainTexture = null;
        }
    }

    public void UpdateHeroData()
    {
        Hero hero = Hero.Instance;
        if (LblGoldCount != null)
        {
            LblGoldCount.Text = hero.MoneyGold.ToString(CultureInfo.InvariantCulture);
        }
        if (LblRatingCount != null)
        {
            LblRatingCount.Text = hero.Rating.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void UpdateGold(int gold)
    {
        if (LblGoldCount != null)
        {
            LblGoldCount.Text = gold.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void OnStateLobby() => UpdateSocialData();

    public void OnStateBattle() => VkPromoProfile?.GameObject.SetActive(false);

    protected override void Start()
    {
        VkPromoProfile?.OnClick.Add(OnAvatarButton);
        AvatarButton?.OnClick.Add(OnAvatarButton);
    }

    protected override void OnShow(BaseWindowArgs? args)
    {
        UpdateSocialData();
        _socialObserver.Subscribe(OnSocialEvent);
        _heroObserver.Subscribe(OnHeroEvent);
        UpdateHeroData();
        GreenLightAvatar?.SetActive(false);
        if (TabletManager.Instance.IsTablet() && WindowObject != null)
        {
            WindowObject.Transform.LocalScale = new Vector3(TabletScale);
        }
        // A later social event shows it again.
        VkPromoProfile?.GameObject.SetActive(false);
    }

    protected override void OnHide()
    {
        _socialObserver.Unsubscribe();
        _heroObserver.Unsubscribe();
    }

    protected override void OnDestroy() => OnHide();

    private bool AvatarMissing() => TextureAvatar != null && (!TextureAvatar.GameObject.ActiveInHierarchy || TextureAvatar.MainTexture == null);

    private void OnSocialEvent(SocialEvent e) => UpdateSocialData();

    /// <summary>Every change of the hero refreshes the figures; a change of rating also floats from the rating.</summary>
    private void OnHeroEvent(HeroEvent e)
    {
        if (IsDestroyed)
        {
            return;
        }
        UpdateHeroData();
        if (e.EventType == HeroEvent.Type.HeroCharacterRatingChanged && e.DeltraRatingPoints != 0 && RatingHeroPrefab != null && RatingContainer != null)
        {
            ObjectPools.Spawn<PlayersRoundInfoItemRating>(RatingHeroPrefab, RatingContainer).Setup(e.DeltraRatingPoints);
        }
    }

    private void OnVKAvatarInfo(VKUserInfoModelResponce user)
    {
        if (!IsDestroyed && TextureAvatar != null && GameObject.ActiveInHierarchy)
        {
            StartRoutine(Utils.LoadRemoteImage(user.photo_medium, TextureAvatar, storeAsPlayerAvatar: true));
        }
    }

    /// <summary>The user's large Graph picture, remembered as the player's avatar.</summary>
    private IEnumerator FacebookAvatar(string userId)
    {
        string address = FacebookGraphHost + "/" + Uri.EscapeDataString(userId) + "/picture?type=large";
        // The address names the user: the log keeps only where it points.
        Debug.Log("FacebookAvatar: " + FacebookGraphHost);
        return Utils.LoadRemoteImage(address, TextureAvatar!, storeAsPlayerAvatar: true);
    }

    /// <summary>A Facebook player has nowhere to go from here; a Russian player is shown VK's offer first.</summary>
    private void OnAvatarButton()
    {
        SocialManager? social = SocialManager.Instance;
        if (social?.IsFacebookProvider() == true)
        {
            return;
        }
        bool russian = LangStorage.Instance.IsRussia();
        UIManager? ui = UIManager.Instance;
        if (russian && SocialManager.VK_FORCE_PROMO)
        {
            ui?.ShowWindow<VKontakteWindow>(null);
        }
        else if (social?.IsSocialProvided() != true)
        {
            ui?.ShowWindow<SocialConnectWindow>(null);
        }
        else if (russian)
        {
            ui?.ShowWindow<VKontakteWindow>(null);
        }
    }
}
