namespace Engine;

/// <summary>
/// The camera's post-processing (bloom and depth of field) as state: whether it is on is whether this behaviour is
/// enabled. Nothing is drawn through it.
/// </summary>
public sealed class PostEffect : Behaviour
{
}
