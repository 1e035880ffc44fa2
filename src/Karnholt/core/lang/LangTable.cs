using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Newtonsoft.Json;

namespace Core;

/// <summary>
/// A language file: its version and the texts by key. The framework reads it itself, so it needs nothing of the
/// game's table types.
/// </summary>
internal sealed class LangTable
{
    private static readonly JsonSerializerSettings Settings = new()
    {
        MissingMemberHandling = MissingMemberHandling.Ignore,
        MaxDepth = 64,
        DateParseHandling = DateParseHandling.None,
        Culture = CultureInfo.InvariantCulture,
    };

    public int ConfigVersion;

    public Dictionary<string, string> Configs = new();

    /// <summary>Throws <see cref="JsonException"/> on text that is no language table (empty, "null" and a null "Configs" included).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = TrimNotes.KeptWhole)]
    public static LangTable Parse(string text)
    {
        LangTable? table = JsonConvert.DeserializeObject<LangTable>(text, Settings);
        if (table?.Configs == null)
        {
            throw new JsonSerializationException("The text holds no language table");
        }
        return table;
    }
}
