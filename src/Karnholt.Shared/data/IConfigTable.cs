namespace Karnholt;

/// <summary>The root object of a table file, as the reader checks it.</summary>
internal interface IConfigTable
{
    bool HasConfigs { get; }
}
