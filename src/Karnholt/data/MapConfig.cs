namespace Karnholt;

/// <summary>One battle map: the scene that holds it and the mode its fights are played in.</summary>
public sealed class MapConfig
{
    public short ConfigId;
    public string SceneName = "BattleScene";
    public BattleType BattleType = BattleType.DeathMatch;
}
