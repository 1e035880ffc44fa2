namespace Karnholt;

/// <summary>The tutorial battle: the server runs it all; the client neither deploys the hero nor counts down a respawn.</summary>
public sealed class TutorialGameplayManager : BaseGameplayManager
{
}
