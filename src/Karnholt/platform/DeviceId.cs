namespace Karnholt;

/// <summary>The device id the login sends; asked of the host anew at each read.</summary>
public static class DeviceId
{
    public static string Value => NativeManager.Instance?.CallNative_DeviceId() ?? string.Empty;
}
