/*
 * LateUpdate polls the character's model every frame, moves the panel, and redraws a part only
 * when its value differs from the one last shown. Floating numbers work the other way: they are
 * pushed in by the damage callback and the hero events, both wired up by assigning Model. A level
 * change starts AnimateLevel, which in turn starts AnimateScale; both advance on physics steps and
 * share the scale factor with the positioning code. Panels are pooled, so Reset must run before
 * one is recycled or given another character, and Model is assigned after it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Core;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// The panel over one character's head: name, round level with its frame, hit points with a bar scaled to the
/// level's health range, short rating with its band, the emote, and stamina. It follows its character on screen
/// after every frame; hits the player deals float from it, and over the player's own character its health changes,
/// collected resources and gold and rating changes.
/// </summary>
public sealed class PlayersRoundInfoItem : Behaviour
{
    /// <summary>
    /// Share of the bar per unit of Time.DeltaTime, not pixels: a change of 0.55 in the ratio takes
    /// about 0.5.
    /// </summary>
    public const float StaminaFillSpeed = 1.1f;
    public const int StaminaFillMax = 90;
    /// <summary>
    /// A duration despite its name: AnimateScale adds up fixed steps until they pass it.
    /// </summary>
    public const float AnimateScaleSpeed = 0.7f;
    public const float LevelAnimationTime = 0.85f;
    public const int FillHeight = 14;
    public const int BackgroundHeight = 50;

    private readonly EventObserver<HeroEvent> _onHeroEvent = new();
    private CharacterModel? _model;
    /// <summary>
    /// Null means nothing has been drawn for this character yet. That forces the first redraw and
    /// lets the first level appear without the change animation.
    /// </summary>
    private int? _lastLevel;
    private int? _lastHp;
    private int? _lastShortRating;
    private CharacterModel.Smile _smileLast = CharacterModel.Smile.Hidden;
    /// <summary>
    /// Size factor for the level, 1 at level 1 and 0.1 more for each level above; Follow also
    /// multiplies the padding by it.
    /// </summary>
    private float _scaleDelta = 1f;
    private float _staminaCurrentRatio = 1f;
    private Routine? _levelRoutine;
    private Routine? _scaleRoutine;

    /// <summary>Template data: the part moved on screen, and the parts in it.</summary>
    public GameObject? Main { get; set; }

    public Label? LabelName { get; set; }

    public Label? LabelLevel { get; set; }

    public Label? LabelHp { get; set; }

    public Label? LabelRating { get; set; }

    public Sprite? SpriteHp { get; set; }

    public GameObject? ObjFrameLevel1 { get; set; }

    public GameObject? ObjFrameLevel2 { get; set; }

    public GameObject? ObjFrameLevel3 { get; set; }

    public Transform[] ScalingObjecs { get; set; } = [];

    public Sprite? SpriteBackground1 { get; set; }

    public Sprite? SpriteBackground2 { get; set; }

    public Sprite? SpriteLevel { get; set; }

    public Sprite? SpriteRating { get; set; }

    public Sprite? SpriteSmile { get; set; }

    public Animator? SmileAnimator { get; set; }

    public Sprite? SpriteStamina { get; set; }

    /// <summary>Hidden for a dead character.</summary>
    public GameObject? Container { get; set; }

    public Transform? DamageContainer { get; set; }

    public Transform? RatingContainer { get; set; }

    public Template? DamagePrefab { get; set; }

    public Template? DamageHeroPrefab { get; set; }

    public Template? RatingHeroPrefab { get; set; }

    public Template? ResourceHeroPrefab { get; set; }

    public AnimationCurve Curve { get; set; } = AnimationCurve.Linear(0f, 1f, 1f, 1f);

    /// <summary>Width of a full hit point bar.</summary>
    public int SeparotMaxX { get; set; } = 90;

    /// <summary>
    /// These two are widths, not positions: the backgrounds rest at the minimum and swell to the
    /// maximum during a level change. Their difference, 82 by default, is also how far the
    /// container slides on a downgrade.
    /// </summary>
    public int AnimatorXMin { get; set; } = 218;

    public int AnimatorXMax { get; set; } = 300;

    /// <summary>Offset above the character's head, in UI units, grown with the level's scale.</summary>
    public Vector3 Padding { get; set; } = new(0f, 0.18f, 0f);

    public CharacterModel? Model
    {
        get => _model;
        // The old character's callback has to be removed while _model still points at it. Hero
        // events are dropped on every assignment and taken up again only for the player's own
        // character, so a panel that passes to an opponent stops floating the player's gold and
        // rating. Null only detaches.
        set
        {
            _model?.RemoveOnReceiveDamageFromHero(this);
            _onHeroEvent.Unsubscribe();
            _model = value;
            if (value == null)
            {
                return;
            }
            value.AddOnReceiveDamageFromHero(this, OnDamagedByHero);
            if (value.IsHeroOwner())
            {
                _onHeroEvent.Subscribe(OnHeroEvent);
            }
        }
    }

    public int? ShownLevel => _lastLevel;

    public int? ShownHp => _lastHp;

    public float ScaleDelta => _scaleDelta;

    /// <summary>Forgets the character: no more hits or hero events reach the item, nothing shown stays.</summary>
    public void Reset()
    {
        Model = null;
        // Null differs from any real value, so the next character's level, hit points and rating
        // are redrawn on its first frame even when they equal the old ones.
        _lastLevel = null;
        _lastHp = null;
        _lastShortRating = null;
        _smileLast = CharacterModel.Smile.Hidden;
        _staminaCurrentRatio = 1f;
        if (LabelName != null)
        {
            LabelName.Text = string.Empty;
        }
        _scaleDelta = 1f;
        RecycleFloaters(DamageContainer);
        RecycleFloaters(RatingContainer);
        StopRoutine(_levelRoutine);
        StopRoutine(_scaleRoutine);
        _levelRoutine = null;
        _scaleRoutine = null;
    }

    /// <summary>Numbers still rising go back to their pools, or they would come back with the panel's next character.</summary>
    private static void RecycleFloaters(Transform? container)
    {
        if (container == null)
        {
            return;
        }
        // Counting down keeps the remaining indexes valid when recycling takes a child out of the
        // container. Children without a FloatingNumber are left in place.
        for (int i = container.ChildCount - 1; i >= 0; i--)
        {
            GameObject child = container.GetChild(i).GameObject;
            if (child.GetComponent<FloatingNumber>() != null)
            {
                ObjectPools.Recycle(child);
            }
        }
    }

    /// <summary>The fill width of <paramref name="hp"/> within a level's health range, 0 at its bottom; a range of one value is full.</summary>
    public int FillWidth(int level, int hp)
    {
        // Without a character, or for a level outside 1 to the config's maximum, the width is 0,
        // which keeps GetCharacterLevel from being asked for a level out of range.
        CharacterConfig? config = _model?.CharacterConfig;
        if (config == null || level < 1 || level > config.MaxCharacterLevel)
        {
            return 0;
        }
        CharacterConfig.CharacterLevel range = config.GetCharacterLevel(level);
        if (range.MaxHealth <= range.MinHealth)
        {
            return SeparotMaxX;
        }
        // For a range of 100 to 200 and a full width of 90, 150 hit points give 45. The float cast
        // matters, as integer division would give 0 for anything below the maximum. Only the lower
        // end is clamped: 220 hit points would give 108.
        float width = (hp - range.MinHealth) / (float)(range.MaxHealth - range.MinHealth) * SeparotMaxX;
        return System.Math.Max(0, (int)width);
    }

    protected override void LateUpdate()
    {
        if (_model == null || _model.CharacterVisual == null || IsDestroyed)
        {
            return;
        }
        Follow(_model.CharacterVisual.Transform.Position);
        // Level goes before hit points, because UpdateHp measures the bar against the range of
        // _lastLevel.
        UpdateLevel();
        UpdateHp();
        UpdateRating();
        UpdateName();
        UpdateSmile();
        UpdateStamina();
    }

    /// <summary>
    /// Goes through the setter, so neither the character nor the hero events keep calling a
    /// destroyed panel.
    /// </summary>
    protected override void OnDestroy() => Model = null;

    private void Follow(Vector3 world)
    {
        Camera? main = Camera.Main;
        Camera? ui = UIManager.Instance?.UICamera;
        if (Main == null || main == null || ui == null)
        {
            return;
        }
        // The two cameras see different spaces, so the point travels from the world through the
        // screen into the UI camera's world.
        Vector3 screen = main.WorldToScreenPoint(world);
        Vector3 point = ui.ScreenToWorldPoint(screen);
        point.Z = 0f;
        Transform t = Main.Transform;
        t.Position = point;
        // The position was set afresh just above, so the padding does not pile up from frame to
        // frame. At level 3 the factor is 1.2 and the default offset 0.18 becomes 0.216.
        Vector3 local = t.LocalPosition + (Padding * _scaleDelta);
        t.LocalPosition = new Vector3(local.X, local.Y, 0f);
    }

    private void UpdateLevel()
    {
        int level = _model!.RoundLevel;
        if (_lastLevel == level)
        {
            return;
        }
        // Only a change from a level already shown is animated. A running animation is stopped
        // first, or two would write the same widths.
        if (_lastLevel is int shown)
        {
            StopRoutine(_levelRoutine);
            _levelRoutine = StartRoutine(AnimateLevel(shown, level));
        }
        _lastLevel = level;
        if (LabelLevel != null)
        {
            LabelLevel.Text = level.ToString(CultureInfo.InvariantCulture);
        }
        // Frame numbers run one behind the levels: frame 1 belongs to level 2, and level 1 has no
        // frame.
        ObjFrameLevel1?.SetActive(level == 2);
        ObjFrameLevel2?.SetActive(level == 3);
        ObjFrameLevel3?.SetActive(level == 4);
        (string background, string sprite) = level switch
        {
            3 => ("round-sg-2", "round-sg-1"),
            4 => ("round-se-2", "round-se-1"),
            _ => ("round-ss-2", "round-ss-1"),
        };
        if (SpriteBackground2 != null)
        {
            SpriteBackground2.SpriteName = background;
        }
        if (SpriteLevel != null)
        {
            SpriteLevel.SpriteName = sprite;
        }
        CheckDied();
    }

    private void UpdateHp()
    {
        int hp = _model!.HealthPoints;
        // When the level changes but the hit points do not, this returns early and AnimateLevel
        // alone carries the bar to the new range.
        if (_lastHp == hp && _lastLevel != null)
        {
            return;
        }
        hp = System.Math.Max(0, hp);
        _lastHp = hp;
        if (LabelHp != null)
        {
            LabelHp.Text = hp.ToString(CultureInfo.InvariantCulture);
        }
        SetFill(FillWidth(_lastLevel ?? 1, hp));
        CheckDied();
    }

    private void SetFill(int width)
    {
        if (SpriteHp != null)
        {
            SpriteHp.Width = System.Math.Max(0, width);
            SpriteHp.Height = FillHeight;
        }
    }

    /// <summary>
    /// A panel above level 1 stays visible even at 0 hit points; it hides only at level 1 or below
    /// with none left. Comparing null gives false, so on a level 1 character's first frame
    /// UpdateLevel hides the container and UpdateHp shows it again in the same pass.
    /// </summary>
    private void CheckDied() => Container?.SetActive(_lastLevel > 1 || _lastHp > 0);

    private void UpdateRating()
    {
        int rating = _model!.ShortRating;
        if (_lastShortRating == rating)
        {
            return;
        }
        _lastShortRating = rating;
        if (LabelRating != null)
        {
            LabelRating.Text = rating.ToString(CultureInfo.InvariantCulture);
        }
        if (SpriteRating != null)
        {
            SpriteRating.SpriteName = RatingSprite(rating);
        }
    }

    /// <summary>
    /// The limits belong to the lower band: 35 gives the first sprite, 36 and 70 the second, 71 the
    /// third.
    /// </summary>
    public static string RatingSprite(int shortRating) =>
        shortRating <= 35 ? "round-rating-1" : shortRating <= 70 ? "round-rating-2" : "round-rating-3";

    private void UpdateName()
    {
        string name = _model!.OwnerName;
        // The label itself serves as the last shown value, so no separate field is kept for the
        // name.
        if (LabelName != null && !string.Equals(LabelName.Text, name, System.StringComparison.Ordinal))
        {
            LabelName.Text = name;
        }
    }

    private void UpdateSmile()
    {
        CharacterModel.Smile smile = _model!.ActiveSmile;
        if (smile == _smileLast)
        {
            return;
        }
        _smileLast = smile;
        if (SpriteSmile == null)
        {
            return;
        }
        SpriteSmile.GameObject.SetActive(smile != CharacterModel.Smile.Hidden);
        if (smile != CharacterModel.Smile.Hidden)
        {
            SpriteSmile.SpriteName = CharacterModel.GetSmileSpriteName(smile);
        }
        if (SmileAnimator != null)
        {
            // Types 1, 3 and 5 run the animator; for every other value, Hidden included, it is
            // disabled.
            SmileAnimator.Enabled = smile is CharacterModel.Smile.Type1 or CharacterModel.Smile.Type3 or CharacterModel.Smile.Type5;
        }
    }

    private void UpdateStamina()
    {
        CharacterConfig? config = _model!.CharacterConfig;
        // The bar holds its last width while the player has no active fight character.
        if (Hero.Instance.ActiveFightCharacter == null || config == null)
        {
            return;
        }
        float aim = StaminaRatio(_model.StaminaPoints, config);
        if (System.MathF.Abs(aim - _staminaCurrentRatio) <= 0.001f)
        {
            return;
        }
        _staminaCurrentRatio = MoveTowards(_staminaCurrentRatio, aim, Time.DeltaTime * StaminaFillSpeed);
        if (SpriteStamina != null)
        {
            // The ratio is negative while stamina is below the attack's minimum, so the width is
            // held at 0 and the bar starts to fill only past that minimum.
            SpriteStamina.Width = System.Math.Max(0, (int)(_staminaCurrentRatio * StaminaFillMax));
        }
    }

    /// <summary>The share of the stamina above the attack's minimum; a config whose range is empty reads as full.</summary>
    public static float StaminaRatio(float stamina, CharacterConfig config)
    {
        // With a minimum of 20 and a maximum of 100, 60 points give 40 / 80 = 0.5, and 10 points
        // give -0.125.
        float range = config.MaxStaminaPoints - config.MinStaminaPointsForAttack;
        return range > 0f ? (stamina - config.MinStaminaPointsForAttack) / range : 1f;
    }

    /// <summary>
    /// Lands exactly on the target instead of overshooting: from 1 towards 0.5 in steps of 0.1 it
    /// gives 0.9, and from 0.55 it gives 0.5.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxStep) =>
        System.MathF.Abs(target - current) <= maxStep ? target : current + (System.MathF.Sign(target - current) * maxStep);

    /// <summary>
    /// Swells the backgrounds in the first half and shrinks them in the second, with the bar moving
    /// from the old level's range to the new one's. On an upgrade the bar waits at its starting
    /// width until the second half. On a downgrade the container slides left while the bar widens
    /// by the same distance, then both return.
    /// </summary>
    private IEnumerator AnimateLevel(int from, int to)
    {
        int startWidth = FillWidth(from, _lastHp ?? 0);
        bool downgrade = to < from;
        float step = Time.FixedDeltaTime;
        float t = 0f;
        int remembered = startWidth;
        int span = AnimatorXMax - AnimatorXMin;
        while (t <= LevelAnimationTime)
        {
            // Time is tested before it grows, so the last pass goes beyond the duration and f is
            // clamped to exactly 1. An animation that is not stopped therefore ends with the
            // backgrounds at rest, the container at 0 and the bar on its target.
            t += step;
            float f = System.Math.Clamp(t / LevelAnimationTime, 0f, 1f);
            int width;
            if (f <= 0.5f)
            {
                // Stretches this half to a full 0 to 1. At f = 0.25, d is 0.5: the backgrounds are
                // 259 wide with the default limits, and a downgrade has moved the container by
                // -41.
                float d = System.Math.Clamp(2f * f, 0f, 1f);
                SetBackgrounds(Lerp(AnimatorXMin, AnimatorXMax, d));
                if (downgrade)
                {
                    SetContainerX(-span * d);
                    // Kept after the half ends, because the second half narrows the bar from the
                    // last width reached here.
                    remembered = startWidth + (int)(d * span);
                    width = remembered;
                }
                else
                {
                    width = startWidth;
                }
            }
            else
            {
                float d = System.Math.Clamp((f - 0.5f) * 2f, 0f, 1f);
                SetBackgrounds(Lerp(AnimatorXMax, AnimatorXMin, d));
                // Read again on each pass, so a hit taken during the animation still leaves the
                // bar at the right width.
                int target = FillWidth(to, _lastHp ?? 0);
                if (downgrade)
                {
                    SetContainerX(-span * (1f - d));
                    width = (int)Lerp(remembered, target, d);
                }
                else
                {
                    width = (int)Lerp(startWidth, target, d);
                }
            }
            SetFill(width);
            yield return WaitPhysicsStep.Instance;
            // Each step restarts the scaling from the size reached so far, so the full run to the
            // target plays only after the last step. Level 4 gives a factor of 1.3.
            StopRoutine(_scaleRoutine);
            _scaleDelta = ((_model?.RoundLevel ?? to) - 1) * 0.1f + 1f;
            _scaleRoutine = StartRoutine(AnimateScale(_scaleDelta));
        }
        _levelRoutine = null;
    }

    private IEnumerator AnimateScale(float to)
    {
        // The first object speaks for all of them, since SetScale gives each the same scale.
        float from = ScalingObjecs.Length > 0 ? ScalingObjecs[0].LocalScale.X : 1f;
        float step = Time.FixedDeltaTime;
        float t = 0f;
        while (t <= AnimateScaleSpeed)
        {
            t += step;
            float f = System.Math.Clamp(t / AnimateScaleSpeed, 0f, 1f);
            // The curve multiplies the progress rather than replacing it: the default curve is 1
            // throughout and gives a straight run.
            SetScale(from + (f * (to - from) * Curve.Evaluate(f)));
            yield return WaitPhysicsStep.Instance;
        }
        // Sets the exact target, whatever value the curve ends on.
        SetScale(to);
        _scaleRoutine = null;
    }

    private void SetScale(float scale)
    {
        foreach (Transform t in ScalingObjecs)
        {
            t.LocalScale = new Vector3(scale);
        }
    }

    private void SetBackgrounds(float width)
    {
        SetBackground(SpriteBackground1, width);
        SetBackground(SpriteBackground2, width);
    }

    private static void SetBackground(Sprite? background, float width)
    {
        if (background != null)
        {
            background.Width = (int)width;
            background.Height = BackgroundHeight;
        }
    }

    private void SetContainerX(float x)
    {
        if (Container != null)
        {
            Vector3 p = Container.Transform.LocalPosition;
            Container.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
        }
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private void OnDamagedByHero(int damage)
    {
        if (IsDestroyed || damage <= 0 || DamagePrefab == null || DamageContainer == null)
        {
            return;
        }
        ObjectPools.Spawn<PlayersRoundInfoItemDamage>(DamagePrefab, DamageContainer).Setup(damage);
    }

    private void OnHeroEvent(HeroEvent e)
    {
        if (IsDestroyed)
        {
            return;
        }
        switch (e.EventType)
        {
            case HeroEvent.Type.HeroProreptyChanged:
            case HeroEvent.Type.HeroCharacterSpawned:
            case HeroEvent.Type.HeroCharacterRemoved:
            case HeroEvent.Type.HeroCharacterChangedHealth:
                // The amount is tested before Spawn, so an event without a health change takes
                // nothing from the pool. A null from Spawn skips the set-up.
                if (e.DeltaHealthPoints != 0 && Spawn<RoundLevelingWidgetDamage>(DamageHeroPrefab, DamageContainer) is { } damage)
                {
                    damage.SetupDelta(e.DeltaHealthPoints, 0f);
                }
                break;
            case HeroEvent.Type.HeroCharacterCollectedResource:
                if (e.CollectedResourceAmount != 0 && Spawn<RoundLevelingWidgetResources>(ResourceHeroPrefab, DamageContainer) is { } resource)
                {
                    resource.SetupResources(e.CollectedResourceAmount, (int)e.CollectedResourceType, 0f);
                }
                break;
            case HeroEvent.Type.HeroCharacterCollectedGold:
                // Gold arrives in the same amount field as resources and uses the same template;
                // only the set-up call differs.
                if (e.CollectedResourceAmount != 0 && Spawn<RoundLevelingWidgetResources>(ResourceHeroPrefab, DamageContainer) is { } gold)
                {
                    gold.SetupCoins(e.CollectedResourceAmount, 0f);
                }
                break;
            case HeroEvent.Type.HeroCharacterRatingChanged:
                if (e.DeltraRatingPoints != 0 && Spawn<PlayersRoundInfoItemRating>(RatingHeroPrefab, RatingContainer) is { } rating)
                {
                    rating.Setup(e.DeltraRatingPoints);
                }
                break;
        }
    }

    /// <summary>
    /// Null when the template or the parent is missing, so a panel can leave out any of these
    /// floating numbers.
    /// </summary>
    private static T? Spawn<T>(Template? template, Transform? parent) where T : Component =>
        template == null || parent == null ? null : ObjectPools.Spawn<T>(template, parent);
}
