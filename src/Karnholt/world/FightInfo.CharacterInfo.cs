using FightInfoParam = Karnholt.FightUpdateNetworkCode.EventParam.FightInfoParam;

namespace Karnholt;

public sealed partial class FightInfo
{
    /// <summary>A character of the fight and the actor whose it is.</summary>
    public sealed class CharacterInfo
    {
        public const int SerializationParams = FightInfoParam.CharacterParam.ParamsAmount;

        /// <summary>The actor id of the character's player.</summary>
        public int OwnerId;

        public short CharacterId;
    }
}
