using Core;

namespace Karnholt;

/// <summary>The server list demands a newer client than this one.</summary>
public sealed class AuthNeedUpdateEvent : Event
{
}
