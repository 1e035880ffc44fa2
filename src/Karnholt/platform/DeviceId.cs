namespace Karnholt;

/// <summary>
/// The device id the login sends; asked of the host anew at each read. The browser build has no Android host: its
/// device id is the one its hosting page reported.
/// </summary>
public static class DeviceId
{
    public static string Value => NativeManager.PLATFORM_WEBGL ? NativeManager.WebGLDeviceId : NativeManager.Instance?.CallNative_DeviceId() ?? string.Empty;
}
