/*
 * Numbers a touch's stages from 0, so default reads as Began.
 */
namespace Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
