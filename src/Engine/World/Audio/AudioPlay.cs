namespace Engine;

/// <summary>One sound that started: from which source, which clip, at what volume, at what game time.</summary>
public readonly record struct AudioPlay(AudioSource Source, AudioClip Clip, float Volume, bool Muted, bool OneShot, float GameTime);
