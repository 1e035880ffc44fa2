using Core;

namespace Karnholt;

/// <summary>
/// Keeps the login state that the connection cycle tests and announces each change the login task makes with an
/// <see cref="AuthEvent"/>.
/// </summary>
public sealed class AuthManager : BaseManager<AuthManager>
{
    public enum AuthState
    {
        Undefined = 0,
        InProgress = 1,
        Invalid = 2,
        Valid = 3,
    }

    public AuthState CurrentAuthState { get; private set; } = AuthState.Undefined;

    /// <summary>
    /// The social account the login names: none (null, -1) unless the player is signed in to a service; then the
    /// Facebook id (type 0) when there is one, else the VK id (type 1 when it is not empty).
    /// </summary>
    public static void GetSocialIdentity(out string? socialNetworkUid, out short socialNetworkType) =>
        // The social accounts are not built yet: the player counts as signed in to none.
        GetSocialIdentity(false, null, null, out socialNetworkUid, out socialNetworkType);

    internal static void GetSocialIdentity(bool isSocialProvided, string? userIdFacebook, string? userIdVkontakte, out string? socialNetworkUid, out short socialNetworkType)
    {
        socialNetworkUid = null;
        socialNetworkType = -1;
        if (!isSocialProvided)
        {
            return;
        }
        socialNetworkUid = userIdFacebook;
        if (string.IsNullOrEmpty(socialNetworkUid))
        {
            socialNetworkUid = userIdVkontakte;
            if (!string.IsNullOrEmpty(socialNetworkUid))
            {
                socialNetworkType = 1;
            }
        }
        else
        {
            socialNetworkType = 0;
        }
    }

    public bool IsValid() => CurrentAuthState == AuthState.Valid;

    /// <summary>Makes the next connection cycle log in again; announced to nobody.</summary>
    public void SetInvalid() => CurrentAuthState = AuthState.Invalid;

    public void OnAuthStarted(AuthTask task) => Change(AuthState.InProgress);

    public void OnAuthCompleted() => Change(AuthState.Valid);

    public void OnAuthFailed() => Change(AuthState.Invalid);

    private void Change(AuthState state)
    {
        CurrentAuthState = state;
        new AuthEvent(state).Launch();
    }
}
