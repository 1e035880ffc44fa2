using System;
using Engine;
using Engine.Hosts;

namespace Karnholt;

/// <summary>
/// The browser build's hosting page as a social service's page would answer the client's bridge: friend lists and request results at the next frame
/// boundary with the scripted texts, the photo upload address (empty unless scripted), and every call recorded.
/// </summary>
public sealed class SimulatedWebPage : CallJournal, IWebPage
{
    /// <summary>The persistent object the page's answers go to.</summary>
    public const string ReceiverName = nameof(NativeWebGLManager);

    public string PhotoUploadServer { get; set; } = string.Empty;

    public string VkFriendsJson { get; set; } = "{\"items\":[]}";

    public string FbFriendsJson { get; set; } = "{\"data\":[]}";

    /// <summary>"1" when a request or invitation goes out.</summary>
    public string RequestResult { get; set; } = "1";

    public void Call(string functionName, params string[] args)
    {
        ArgumentNullException.ThrowIfNull(functionName);
        Record(functionName, args);
        switch (functionName)
        {
            case "CallNative_VKGetPhotoUploadServer":
                Answer("OnVKPhotoUploadServerGetted", PhotoUploadServer);
                break;
            case "CallNative_VKRequestFriendsList":
                Answer("OnVKRequestFriendList", VkFriendsJson);
                break;
            case "CallNative_FBRequestFriendsList":
                Answer("OnFBRequestFriendList", FbFriendsJson);
                break;
            case "CallNative_VKRequestFriend":
                Answer("OnVKRequestFriendResult", RequestResult);
                break;
            case "CallNative_FBRequestFriend":
                Answer("OnFBRequestFriendResult", RequestResult);
                break;
        }
    }

    private static void Answer(string handlerName, string argument) => HostMessages.Send(ReceiverName, handlerName, argument);
}
