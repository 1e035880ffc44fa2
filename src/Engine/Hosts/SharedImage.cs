namespace Engine.Hosts;

/// <summary>An image handed to the share sheet: its text, its file, and the file's size when it was handed over (-1: no file).</summary>
public sealed record SharedImage(string Text, string ImagePath, long FileBytes);
