namespace Engine;

public enum AnimatorUpdateMode
{
    /// <summary>Advances with scaled game time: a paused game (time scale 0) holds the pose.</summary>
    Normal,

    /// <summary>Advances with real frame time, whatever the time scale.</summary>
    UnscaledTime,
}
