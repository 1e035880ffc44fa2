using System;
using System.Collections.Generic;

namespace Engine.Hosts;

/// <summary>
/// The client SDK of the social service (accounts, graph requests, app requests, app events). Every answer comes
/// later on the main thread, never inside the call.
/// </summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    bool IsLoggedIn { get; }

    /// <summary>The user id of the current access token; empty when there is none.</summary>
    string AccessTokenUserId { get; }

    void Init(Action onInitComplete);

    /// <summary>Tells the service the app came to the front.</summary>
    void ActivateApp();

    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback);

    void LogOut();

    /// <param name="query">A graph path such as "me/apprequests".</param>
    void GraphRequest(string query, SocialHttpMethod method, Action<SocialGraphResult> callback);

    void AppRequest(SocialAppRequest request, Action<SocialAppRequestResult> callback);

    void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, object>? parameters);
}
