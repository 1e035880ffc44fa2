/*
 * Tells the scheduler which event or condition resumes a parked routine.
 */
namespace Engine;

internal enum RoutineWait
{
    NextFrame,
    GameSeconds,
    RealSeconds,
    EndOfFrame,
    PhysicsStep,
    AsyncOperation,
    OtherRoutine,
}
