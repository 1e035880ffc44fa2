namespace Karnholt;

/// <summary>The text rule of the notification and action popups: more than 60 units become the first 57 and "...".</summary>
internal static class PopupText
{
    public const int _maxLenght = 60;

    public static string Shorten(string text) =>
        text.Length > _maxLenght ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}...", text[..(_maxLenght - 3)]) : text;
}
