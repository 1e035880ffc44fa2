/*
 * Marks a trigger event as a contact's start, continuation or end.
 */
namespace Engine;

internal enum TriggerPhase
{
    Enter,
    Stay,
    Exit,
}
