namespace Engine;

/// <summary>
/// A component that hears the animation events of the animator on its object. Implementations dispatch by
/// event name through their own table and ignore names they do not know.
/// </summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(string name);
}
