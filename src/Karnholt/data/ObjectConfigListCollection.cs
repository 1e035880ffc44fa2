using System.Collections.Generic;

namespace Karnholt;

/// <summary>The root object of a list table file, in file order.</summary>
public class ObjectConfigListCollection<T>
{
    public int ConfigVersion;

    public List<T> Configs = new();
}
