using System;
using System.Globalization;
using System.IO;
using System.Text;
using Engine;

namespace Core;

/// <summary>
/// Downloads a text file into the persistent data folder as UTF-8 with a byte-order mark. The text goes to a
/// temporary file first and replaces the old one only when whole, so a failed download leaves the old file as it was.
/// </summary>
public sealed class DownloadFileTask : SubscribableTask<DownloadFileTask>
{
    private static readonly UTF8Encoding Utf8WithBom = new(true);

    private readonly string? _url;
    private readonly string _path;
    private readonly string _persistentPath;

    public DownloadFileTask(string? url, string path)
    {
        _url = url;
        _path = path ?? string.Empty;
        _persistentPath = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Application.PersistentDataPath, _path);
    }

    public override void Activate()
    {
        base.Activate();
        var request = new WWWRequestTask(_url, null);
        request.AddOnComplete(OnRequestDone);
        request.AddOnFail(OnRequestDone);
        request.Launch();
    }

    private static bool IsInside(string folder, string path)
    {
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal);
    }

    private void OnRequestDone(WWWRequestTask t)
    {
        if (t.Result && !string.IsNullOrEmpty(t.Responce) && Write(t.Responce))
        {
            Complete();
        }
        else
        {
            Fail(null);
        }
    }

    private bool Write(string text)
    {
        string temp = _persistentPath + "." + Guid.NewGuid().ToString("N") + ".download";
        try
        {
            if (!IsInside(Application.PersistentDataPath, _persistentPath))
            {
                Debug.LogError("Download path leaves the data folder: " + _path);
                return false;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_persistentPath))!);
            File.WriteAllText(temp, text, Utf8WithBom);
            File.Move(temp, _persistentPath, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError(e);
            TryDelete(temp);
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is harmless; the next download of the same file writes its own.
        }
    }
}
