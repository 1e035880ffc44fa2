using System;
using System.Collections.Generic;

namespace Engine.Hosts;

/// <summary>
/// The social SDK of the headless build: it initialises at the next frame boundary, logs in when an account is
/// set (and reports a cancelled dialog when none is), answers graph requests with the scripted raw text (empty
/// when none), answers app requests with the scripted result (cancelled by default), and records every call.
/// </summary>
public sealed class SimulatedSocialSdk : CallJournal, ISocialSdk
{
    private readonly Dictionary<string, string> _graphAnswers = new(StringComparer.Ordinal);

    public bool IsInitialized { get; set; }

    public bool IsLoggedIn { get; set; }

    /// <summary>The account signed in to the service on the device; empty when there is none.</summary>
    public string UserId { get; set; } = string.Empty;

    public string AccessTokenUserId => IsLoggedIn ? UserId : string.Empty;

    public SocialAppRequestResult AppRequestAnswer { get; set; } = new(true, string.Empty, string.Empty);

    /// <summary>The raw text every later graph request of that method and path is answered with.</summary>
    public void SetGraphAnswer(SocialHttpMethod method, string query, string rawResult) => _graphAnswers[Key(method, query)] = rawResult;

    public void Init(Action onInitComplete)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        Record(nameof(Init));
        HostCallbacks.Post(() =>
        {
            IsInitialized = true;
            onInitComplete();
        });
    }

    public void ActivateApp() => Record(nameof(ActivateApp));

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Record(nameof(LogInWithReadPermissions), [.. permissions]);
        HostCallbacks.Post(() =>
        {
            IsLoggedIn = UserId.Length > 0;
            callback(new SocialLoginResult(!IsLoggedIn, string.Empty));
        });
    }

    public void LogOut()
    {
        Record(nameof(LogOut));
        IsLoggedIn = false;
    }

    public void GraphRequest(string query, SocialHttpMethod method, Action<SocialGraphResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Record(nameof(GraphRequest), query, method);
        string raw = _graphAnswers.TryGetValue(Key(method, query), out string? answer) ? answer : string.Empty;
        HostCallbacks.Post(() => callback(new SocialGraphResult(raw, string.Empty)));
    }

    public void AppRequest(SocialAppRequest request, Action<SocialAppRequestResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Record(nameof(AppRequest), request);
        SocialAppRequestResult result = AppRequestAnswer;
        HostCallbacks.Post(() => callback(result));
    }

    public void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, object>? parameters) =>
        Record(nameof(LogAppEvent), eventName, valueToSum, parameters);

    private static string Key(SocialHttpMethod method, string query) => method + " " + query;
}
