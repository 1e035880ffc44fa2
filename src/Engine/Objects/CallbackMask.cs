using System;

namespace Engine;

/// <summary>The per-frame callbacks a behaviour class overrides; the loop lists a behaviour only where it listens.</summary>
[Flags]
internal enum CallbackMask
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    ApplicationPause = 8,
}
