namespace Engine;

/// <summary>Why reflection over behaviour types survives the browser build's trimming.</summary>
internal static class TrimNotes
{
    public const string KeptWhole =
        "The browser build keeps the engine's and the client's assemblies whole (TrimmerRootAssembly in Karnholt.Web), so every behaviour keeps its callbacks";
}
