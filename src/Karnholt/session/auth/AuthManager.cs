using Core;

namespace Karnholt;

/// <summary>
/// Keeps the login state that the connection cycle tests and announces each change the login task makes with an
/// <see cref="AuthEvent"/>; links every social account the player signs in to with the game account.
/// </summary>
public sealed class AuthManager : BaseManager<AuthManager>
{
    private readonly EventObserver<SocialEvent> _socialEventObserver = new();
    private bool _attachAfterLogin;

    public AuthManager()
    {
        _socialEventObserver.Subscribe(OnSocialEvent);
    }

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
    public static void GetSocialIdentity(out string? socialNetworkUid, out short socialNetworkType)
    {
        SocialManager? social = SocialManager.Instance;
        GetSocialIdentity(social?.IsSocialProvided() == true, social?.UserIdFacebook, social?.UserIdVkontakte, out socialNetworkUid, out socialNetworkType);
    }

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

    public void OnAuthCompleted()
    {
        Change(AuthState.Valid);
        if (_attachAfterLogin)
        {
            _attachAfterLogin = false;
            AttachSocialAccount();
        }
    }

    public void OnAuthFailed() => Change(AuthState.Invalid);

    /// <summary>
    /// A social login asks the server to link the account; one that comes while no session is up (not connected or
    /// not logged in) is linked once the next login is valid, as a request sent now could only fail.
    /// </summary>
    private void OnSocialEvent(SocialEvent socialEvent)
    {
        if (socialEvent.CurrentType != SocialEvent.Type.SocialConnected)
        {
            return;
        }
        if (!IsValid() || NetworkEngine.Instance?.IsValid() != true)
        {
            _attachAfterLogin = true;
            return;
        }
        AttachSocialAccount();
    }

    /// <summary>Without a live social login there is no identity to link, so nothing is sent: the server could only refuse a null id.</summary>
    private static void AttachSocialAccount()
    {
        GetSocialIdentity(out string? socialNetworkUid, out short socialNetworkType);
        if (string.IsNullOrEmpty(socialNetworkUid))
        {
            Debug.Log("AuthManager: a social account was linked without a live login; nothing to attach", Debug.Type.GameServer);
            return;
        }
        new AttachSocialAccountTask(socialNetworkUid, (SocialNetworkType)socialNetworkType).Launch();
    }

    private void Change(AuthState state)
    {
        CurrentAuthState = state;
        new AuthEvent(state).Launch();
    }
}
