using Core;

namespace Karnholt;

/// <summary>Numbers a designer can tweak on a live object; the client itself reads none of them.</summary>
public sealed class TweakConfigTool : ImmortalSingleton<TweakConfigTool>
{
    public float T1 = 0.3f;
    public float T2 = 6f;
    public float StaminaConsume_Attack = 15f;
    public float StaminaGenerate_Move = 24f;
    public float StaminaGenerate_Stand = 30f;
    public float MinStaminaPointsForAttack = 20f;
    public float LinearSpeed;
    public float AngularSpeed;
    public float Stamina;
    public CharacterConfig? CharacterConfig;
    public WeaponConfig? WeaponConfig;
    public ProjectileConfig? ProjectileConfig;
    public CharacterCameraConfig? CharacterCameraConfig;
}
