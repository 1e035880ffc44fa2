namespace Core;

/// <summary>Why reflection over the client's own types survives the browser build's trimming.</summary>
public static class TrimNotes
{
    public const string KeptWhole =
        "The browser build keeps the engine's and the client's assemblies whole (TrimmerRootAssembly in Karnholt.Web), so the types reached here keep their members";
}
