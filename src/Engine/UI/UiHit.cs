using System.Numerics;

namespace Engine.UI;

/// <summary>The topmost collider of a UI under a screen point, its widget (if any), and where the ray met it.</summary>
public readonly record struct UiHit(Collider Collider, Widget? Widget, UiRoot Root, Vector3 Point)
{
    public GameObject GameObject => Collider.GameObject;
}
