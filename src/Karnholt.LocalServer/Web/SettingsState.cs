namespace Karnholt.LocalServer;

/// <summary>What the settings answer says beyond the fixed parts; replaced whole, so the web server's threads read one consistent value.</summary>
internal sealed record SettingsState(int ProtocolVersion, bool MaintenanceAnnounced, double MaintenanceStartSeconds);
