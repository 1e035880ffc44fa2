using System.Collections.Generic;
using System.Runtime.Serialization;
using Newtonsoft.Json;

namespace Karnholt;

/// <summary>The root object of a list table file, in file order.</summary>
public class ObjectConfigListCollection<T>
{
    public int ConfigVersion;

    public List<T> Configs = new();

    [OnDeserialized]
    internal void OnDeserialized(StreamingContext context)
    {
        if (Configs == null)
        {
            throw new JsonSerializationException("The table's \"Configs\" is null");
        }
    }
}
