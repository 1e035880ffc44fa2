namespace Engine;

/// <summary>The application's key-value preferences (int, float, string), kept in the persistent data folder.</summary>
public static class Preferences
{
    public static PreferencesStore Store { get; private set; } = new((string?)null);

    /// <summary>Where the store is kept instead of the data folder's file; the platform's, so kept across resets.</summary>
    public static IPreferencesMedium? Medium { get; set; }

    public static bool HasKey(string key) => Store.HasKey(key);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static void Save() => Store.Save();

    /// <summary>Reads the store again from the data folder, as a restarted application would.</summary>
    public static void Reload() => Store = Medium != null ? new PreferencesStore(Medium) : new PreferencesStore(Application.PersistentDataPath);
}
