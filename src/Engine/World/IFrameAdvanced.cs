namespace Engine;

/// <summary>A stand-in whose state moves on once a frame, after the updates.</summary>
internal interface IFrameAdvanced
{
    void Advance();
}
