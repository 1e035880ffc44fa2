namespace Karnholt;

public partial class CharacterBehaviour
{
    /// <summary>A character's snapshot: the plane state and the game values of one fight update.</summary>
    public new sealed class ServerState : IDynamicBehaviour.ServerState
    {
        public int Rating;

        /// <summary>As received; the previous snapshot's value when the record carries none.</summary>
        public int HealthPoints;

        public int StaminaPoints;

        /// <summary>Degrees; kept and passed on, nothing is drawn from it.</summary>
        public float WeaponRotation;
    }
}
