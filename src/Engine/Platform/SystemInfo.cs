/*
 * Holds a process-wide description of the device in static properties that start from fixed
 * values; nothing here queries the hardware. Setters store what they are given unchecked, and a
 * value stays until it is overwritten or Reset runs.
 */
namespace Engine;

/// <summary>What the device says about itself; settable so a test can be any device.</summary>
public static class SystemInfo
{
    public const string DefaultDeviceModel = "Headless Phone H1";
    public const string DefaultOperatingSystem = "Android OS 14 / API-34";
    public const string DefaultProcessorType = "ARM64 FP ASIMD AES";
    public const int DefaultMemoryMb = 4096;

    public static string DeviceModel { get; set; } = DefaultDeviceModel;

    public static string DeviceName { get; set; } = "headless";

    public static string OperatingSystem { get; set; } = DefaultOperatingSystem;

    public static string ProcessorType { get; set; } = DefaultProcessorType;

    public static int ProcessorCount { get; set; } = 8;

    public static int SystemMemorySize { get; set; } = DefaultMemoryMb;

    public static int GraphicsMemorySize { get; set; } = 1024;

    public static string DeviceUniqueIdentifier { get; set; } = "headless-device-0001";

    /// <summary>
    /// Must cover each property, or a value set earlier would outlive the reset. The literals 8,
    /// 1024 and the two names repeat the initializers above, so change both together.
    /// </summary>
    internal static void Reset()
    {
        DeviceModel = DefaultDeviceModel;
        DeviceName = "headless";
        OperatingSystem = DefaultOperatingSystem;
        ProcessorType = DefaultProcessorType;
        ProcessorCount = 8;
        SystemMemorySize = DefaultMemoryMb;
        GraphicsMemorySize = 1024;
        DeviceUniqueIdentifier = "headless-device-0001";
    }
}
