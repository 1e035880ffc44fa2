using System.Collections.Generic;

namespace Karnholt;

/// <summary>The root object of a list table file, in file order.</summary>
public class ObjectConfigListCollection<T> : IConfigTable
{
    public int ConfigVersion;

    public List<T> Configs = new();

    bool IConfigTable.HasConfigs => Configs != null;
}
