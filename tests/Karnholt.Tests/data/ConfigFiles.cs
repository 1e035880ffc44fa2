using System.IO;
using System.Text;
using Engine;

namespace Karnholt.Tests.Data;

/// <summary>Table files for a test: shipped ones under a content root of their own, downloaded ones in the data folder.</summary>
internal static class ConfigFiles
{
    /// <summary>Points the engine's resources at an empty content root inside this test's data folder.</summary>
    public static void UseOwnContentRoot()
    {
        string root = Path.Combine(Application.PersistentDataPath, "shipped");
        Directory.CreateDirectory(root);
        Resources.ContentRoot = root;
    }

    public static void Ship(string path, string text) => Write(Path.Combine(Resources.ContentRoot, path + ".json"), text, bom: false);

    /// <summary>A downloaded copy, written as downloads are: UTF-8 with a byte-order mark, no extension.</summary>
    public static void Download(string path, string text) => Write(PersistentFile(path), text, bom: true);

    public static string PersistentFile(string path) => Application.PersistentDataPath + "/" + path;

    public static string Table(int version) => "{\"ConfigVersion\":" + version + ",\"Configs\":{}}";

    public static string List(int version) => "{\"ConfigVersion\":" + version + ",\"Configs\":[]}";

    private static void Write(string file, string text, bool bom)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text, new UTF8Encoding(bom));
    }
}
