using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Engine;
using Engine.Hosts;

namespace Karnholt;

/// <summary>
/// The Android host of the headless phone build, answering the client's bridge as a device would: a device id that stays the same for
/// as long as the data folder does, a VK login that answers on the next frame boundary (with the configured
/// account, or "error" when there is none), the VK group's membership, the VK friend list and the results of
/// requests to friends on the next frame boundary too, local notifications and shared images handed to the device's
/// scheduler and share sheet, and every call recorded for tests.
/// </summary>
public sealed class SimulatedAndroidHost : IAndroidHost
{
    public const string DeviceIdFileName = "host-device-id";

    /// <summary>The persistent object the host's answers go to.</summary>
    public const string ReceiverName = nameof(NativeManager);

    private readonly List<AndroidHostCall> _calls = new();
    private readonly HashSet<string> _vkGroups = new(StringComparer.Ordinal);
    private bool _vkSession;

    public IReadOnlyList<AndroidHostCall> Calls => _calls;

    public int AttachCount { get; private set; }

    /// <summary>The VK account signed in on the device; empty when there is none.</summary>
    public string VkUserId { get; set; } = string.Empty;

    /// <summary>The VK friends the host lists, as its JSON answer.</summary>
    public string VkFriendsJson { get; set; } = "{\"items\":[]}";

    /// <summary>"1" when a request or invitation to a friend goes out.</summary>
    public string VkRequestResult { get; set; } = "1";

    /// <summary>The VK groups the account is a member of.</summary>
    public ISet<string> VkGroups => _vkGroups;

    public ILocalNotificationScheduler Notifications { get; set; } = new SimulatedNotificationScheduler();

    public IShareSheet ShareSheet { get; set; } = new SimulatedShareSheet();

    public void AttachCurrentThread() => AttachCount++;

    public void CallStatic(string className, string methodName, params object?[] args)
    {
        Record(className, methodName, args);
        switch (methodName)
        {
            case "_NATIVE_vkLogin":
                _vkSession = VkUserId.Length > 0;
                if (_vkSession)
                {
                    HostMessages.Send(ReceiverName, nameof(NativeManager._OnNative_vkUserId), VkUserId);
                }
                else
                {
                    HostMessages.Send(ReceiverName, nameof(NativeManager._OnNative_vkCallback), "error");
                }
                break;
            case "_NATIVE_vkExit":
                _vkSession = false;
                break;
            case "_NATIVE_vkJoinGroup" when args.Length == 1 && args[0] is string group:
                _vkGroups.Add(group);
                break;
            case "_NATIVE_vkCheckGroupMembership" when args.Length == 1 && args[0] is string group:
                HostMessages.Send(ReceiverName, nameof(NativeManager._OnNative_vkGroupMembership), _vkGroups.Contains(group) ? "1" : "0");
                break;
            case "_NATIVE_vkRequestFriendsList":
                HostMessages.Send(ReceiverName, nameof(NativeManager._OnNative_vkRequestFriendList), VkFriendsJson);
                break;
            case "_NATIVE_vkRequestFriend":
                HostMessages.Send(ReceiverName, nameof(NativeManager._OnNative_vkRequestFriendResult), VkRequestResult);
                break;
            case "_NATIVE_LocalNotification":
                Schedule(args);
                break;
            case "_NATIVE_ShareScreenShoot" when args.Length == 2:
                ShareSheet.Share(args[0] as string ?? string.Empty, args[1] as string ?? string.Empty);
                break;
        }
    }

    public T CallStatic<T>(string className, string methodName, params object?[] args)
    {
        Record(className, methodName, args);
        object? result = methodName switch
        {
            "_NATIVE_DeviceId" => DeviceId(),
            "_NATIVE_vkIsLogined" => _vkSession,
            _ => null,
        };
        return result is T value ? value : default!;
    }

    /// <summary>The id kept in the data folder, made on first use; a new data folder is a new device.</summary>
    private static string DeviceId()
    {
        string path = Path.Combine(Application.PersistentDataPath, DeviceIdFileName);
        if (File.Exists(path))
        {
            string kept = File.ReadAllText(path).Trim();
            if (kept.Length > 0)
            {
                return kept;
            }
        }
        string id = Guid.NewGuid().ToString("N");
        string temp = path + ".tmp";
        File.WriteAllText(temp, id);
        File.Move(temp, path, true);
        return id;
    }

    /// <summary>Arguments: id, title, text, fire time as decimal unix seconds, important (boxed boolean).</summary>
    private void Schedule(object?[] args)
    {
        if (args.Length != 5 || args[0] is not string id || args[1] is not string title || args[2] is not string text
            || args[3] is not string time || args[4] is not bool important
            || !long.TryParse(time, NumberStyles.None, CultureInfo.InvariantCulture, out long fireTime))
        {
            Core.Debug.LogWarning("_NATIVE_LocalNotification: arguments the host cannot read, nothing scheduled");
            return;
        }
        Notifications.Schedule(new LocalNotification(id, title, text, fireTime, important));
    }

    private void Record(string className, string methodName, object?[] args) =>
        _calls.Add(new AndroidHostCall(className, methodName, (object?[])args.Clone()));
}
