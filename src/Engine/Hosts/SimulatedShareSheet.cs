using System.Collections.Generic;
using System.IO;

namespace Engine.Hosts;

/// <summary>Records what would have been shared, with the size of the file at that moment.</summary>
public sealed class SimulatedShareSheet : IShareSheet
{
    private readonly List<SharedImage> _shared = new();

    public IReadOnlyList<SharedImage> Shared => _shared;

    public void Share(string text, string imagePath)
    {
        long bytes = File.Exists(imagePath) ? new FileInfo(imagePath).Length : -1;
        _shared.Add(new SharedImage(text ?? string.Empty, imagePath ?? string.Empty, bytes));
    }
}
