using Core;

namespace Karnholt;

/// <summary>A change of the login state; <see cref="AuthManager.SetInvalid"/> launches none.</summary>
public sealed class AuthEvent : Event
{
    public AuthEvent(AuthManager.AuthState authState)
    {
        AuthState = authState;
    }

    public AuthManager.AuthState AuthState { get; }
}
