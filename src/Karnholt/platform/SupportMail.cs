using System;
using System.Globalization;
using System.IO;
using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// The support mail: a body that tells support who writes from what, with the log file attached, handed to the
/// host's mail composer. The user writes below the last line.
/// </summary>
public static class SupportMail
{
    /// <summary>Where support mail goes (a setting).</summary>
    public const string Address = "support@karnholt.example";

    public const string Subject = "Veldrith Support";

    public const string Template = "UserId:#user\nAppVersion:#version\nDevice:#model\nLanguage:#lang\nSocialId:#social\nServer:#server\nMessage:\n";

    /// <summary>What the mail says of the game server while the client is connected to none.</summary>
    public const string NotConnected = "Not Connected";

    static SupportMail()
    {
        EngineHost.RegisterReset(static () => ConnectedServer = null);
    }

    /// <summary>The connected game server's address, or null for none; the connection installs it.</summary>
    public static Func<string?>? ConnectedServer { get; set; }

    public static void CreateSupportMessage()
    {
        string body = BuildBody(
            ClientConfig.GameVersion,
            Hero.Instance.UserId,
            SystemInfo.DeviceModel,
            LangStorage.Instance.Locale,
            SocialManager.Instance?.GetSupportString() ?? "-",
            ConnectedServer?.Invoke() ?? NotConnected);
        NativeManager.Instance?.CallNative_Email(Address, Subject, body, FlushLog());
    }

    /// <summary>Fills the template in a fixed order: version, user, device, language, social, server.</summary>
    public static string BuildBody(int version, long userId, string model, LocaleType locale, string social, string server) =>
        Template
            .Replace("#version", version.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("#user", userId.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("#model", model, StringComparison.Ordinal)
            .Replace("#lang", locale.ToString(), StringComparison.Ordinal)
            .Replace("#social", social, StringComparison.Ordinal)
            .Replace("#server", server, StringComparison.Ordinal);

    /// <summary>The flushed log's path; a log that cannot be written leaves the mail without an attachment, not unsent.</summary>
    private static string FlushLog()
    {
        LogManager? log = LogManager.Instance;
        if (log == null)
        {
            return string.Empty;
        }
        try
        {
            log.FlushToFile();
            return log.GetLogPath();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Support mail goes without the log: " + e.Message);
            return string.Empty;
        }
    }
}
