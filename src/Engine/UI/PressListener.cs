using System;

namespace Engine.UI;

/// <summary>Tells whoever listens when a touch presses (true) and releases (false) this object's collider.</summary>
public sealed class PressListener : Behaviour
{
    public event Action<GameObject, bool>? OnPress;

    /// <summary>The listener of an object, added when it has none.</summary>
    public static PressListener Get(GameObject go) => go.GetComponent<PressListener>() ?? go.AddComponent<PressListener>();

    internal void Raise(bool pressed)
    {
        Action<GameObject, bool>? handlers = OnPress;
        if (handlers == null)
        {
            return;
        }
        try
        {
            handlers(GameObject, pressed);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
