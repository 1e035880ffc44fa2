using FightInfoParam = Karnholt.FightUpdateNetworkCode.EventParam.FightInfoParam;

namespace Karnholt;

public sealed partial class FightInfo
{
    /// <summary>One character slot of an actor: the character and the weapon it fights with.</summary>
    public readonly record struct SlotInfo(short CharacterConfigId, short CharacterInventoryIndex, short WeaponConfigId, short WeaponInventoryIndex)
    {
        public const int SerializationParams = FightInfoParam.SlotParam.ParamsAmount;
    }
}
