/*
 * Each frame reads the active fighter's stamina ratio, moves the displayed ratio towards it and
 * sizes the fill sprite from the result. Without a fighter or its configuration the bar stays as
 * it was.
 */
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>A stamina bar for the player's character; nothing in the client opens it. It shows only while stamina is short of full.</summary>
public sealed class BattleStaminaWidget : Window
{
    public const float FillSpeed = 1.1f;
    public const int FillMax = 510;
    public const float FillMin = 2.0f;

    private float _currentRatio = 1f;

    /// <summary>Template data.</summary>
    public Sprite? SpriteFill { get; set; }

    public GameObject? Container { get; set; }

    public float CurrentRatio => _currentRatio;

    protected override void OnShow(BaseWindowArgs? args)
    {
    }

    protected override void OnHide()
    {
    }

    protected override void Update()
    {
        CharacterModel? model = Hero.Instance.ActiveFightCharacter?.CharacterModel;
        CharacterConfig? config = model?.CharacterConfig;
        if (model == null || config == null)
        {
            return;
        }
        float aim = PlayersRoundInfoItem.StaminaRatio(model.StaminaPoints, config);
        if (System.MathF.Abs(aim - _currentRatio) > 0.001f)
        {
            // The step is 1.1 of a full bar per second, so a full drain takes about 0.9 s to
            // display.
            _currentRatio = PlayersRoundInfoItem.MoveTowards(_currentRatio, aim, FillSpeed * Time.DeltaTime);
        }
        if (SpriteFill != null)
        {
            // The cast truncates: a ratio of 0.5 gives 255 of 510.
            SpriteFill.Width = System.Math.Max(0, (int)(_currentRatio * FillMax));
        }
        // Tests the displayed ratio, not the target, so a refilling bar stays visible until it has
        // caught up to 0.98.
        Container?.SetActive(_currentRatio < 0.98f);
    }
}
