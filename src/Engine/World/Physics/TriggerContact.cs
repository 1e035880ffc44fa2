namespace Engine;

/// <summary>Two colliders touching, one of them a trigger, and the physics step that last saw them.</summary>
internal struct TriggerContact
{
    public Collider A;
    public Collider B;
    public int Step;
}
