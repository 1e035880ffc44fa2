namespace Engine.UI;

/// <summary>What became of a click asked for by <see cref="UiDriver.Click"/>.</summary>
public enum ClickOutcome
{
    Clicked,

    /// <summary>The button's object is inactive, destroyed, faded out or clipped away.</summary>
    Hidden,

    /// <summary>The button is disabled.</summary>
    Disabled,

    /// <summary>The button has no enabled collider to touch.</summary>
    NoCollider,

    /// <summary>Another collider (a modal popup's blocker, say) is on top at the button's centre.</summary>
    Covered,

    /// <summary>The button's centre is outside the screen.</summary>
    OffScreen,

    /// <summary>The button is not under a UI root with a camera.</summary>
    NotInUi,

    /// <summary>The button, or a behaviour above it, was shown since the last frame began and has not started.</summary>
    NotYetShown,
}
