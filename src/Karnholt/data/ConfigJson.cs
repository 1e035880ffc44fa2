using Newtonsoft.Json;

namespace Karnholt;

/// <summary>
/// How configuration text is read: starting from the object a constructor made, absent members keep their
/// defaults, nested objects are filled in place, lists are appended to and arrays replaced; unknown members
/// are ignored.
/// </summary>
public static class ConfigJson
{
    public static readonly JsonSerializerSettings Settings = new()
    {
        ObjectCreationHandling = ObjectCreationHandling.Auto,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        NullValueHandling = NullValueHandling.Include,
        MaxDepth = 64,
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
        Culture = System.Globalization.CultureInfo.InvariantCulture,
    };

    /// <summary>Parses a whole table text; throws on text that is not a table of T (empty or "null" included).</summary>
    public static T Parse<T>(string text) where T : class
    {
        T? result = JsonConvert.DeserializeObject<T>(text, Settings);
        return result ?? throw new JsonSerializationException("The text holds no " + typeof(T).Name);
    }

    public static string Serialize(object value, bool indented = false) =>
        JsonConvert.SerializeObject(value, indented ? Formatting.Indented : Formatting.None, Settings);
}
