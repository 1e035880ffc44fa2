using Core;

namespace Karnholt;

/// <summary>The lobby scene's anchor of the character avatar: the start game window spawns the avatar under it.</summary>
public sealed class LobbyCharacterAvatarContainer : SceneSingleton<LobbyCharacterAvatarContainer>
{
}
