using System;
using System.Globalization;
using Core;
using Newtonsoft.Json;

namespace Karnholt;

/// <summary>
/// Asks the settings host's avatar tool for a VK account's name and picture, for the window that holds it (the
/// request's handlers are weak: this object is their target, so it lives as long as its window). The id goes into
/// the address's path, so it is escaped. A failed request, an answer that does not parse or one without a user
/// changes nothing.
/// </summary>
internal sealed class VkAccountInfo
{
    private readonly string _logName;
    private readonly Action<VKUserInfoModelResponce> _onUser;

    public VkAccountInfo(string logName, Action<VKUserInfoModelResponce> onUser)
    {
        _logName = logName;
        _onUser = onUser;
    }

    public void Request(string vkId)
    {
        var request = new WWWRequestTask(string.Format(CultureInfo.InvariantCulture, ServerApiConfig.ToolsVKAvatar, Uri.EscapeDataString(vkId)), null);
        request.AddOnComplete(OnAnswer);
        request.Launch();
    }

    private void OnAnswer(WWWRequestTask request)
    {
        if (!request.Result)
        {
            return;
        }
        VKUserInfoModelResponce? user;
        try
        {
            user = ConfigJson.Parse<VKUserInfoModel>(request.Responce).GetResponce();
        }
        catch (JsonException e)
        {
            Debug.LogWarning(_logName + ": the VK avatar answer does not parse: " + e.Message);
            return;
        }
        if (user != null)
        {
            _onUser(user);
        }
    }
}
