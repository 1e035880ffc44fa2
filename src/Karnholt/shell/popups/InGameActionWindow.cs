using System.Numerics;

namespace Karnholt;

/// <summary>A timed action text in the middle or at the top of the screen (the respawn countdown).</summary>
public sealed class InGameActionWindow : TimedTextWindow<InGameActionWindow>
{
    public enum PositionType
    {
        PositionMiddle = 0,
        PositionTop = 1,
    }

    /// <summary>Template data: the two local positions of the label's transform.</summary>
    public Vector3 PositionMiddle { get; set; }

    public Vector3 PositionTop { get; set; }

    protected override void OnShow(BaseWindowArgs? args)
    {
        if (!CheckWindowArgsType<InGameActionWindowArgs>(args, true))
        {
            return;
        }
        var action = (InGameActionWindowArgs)args!;
        ShowText(action.Text, action.Time);
        if (LabelText != null)
        {
            LabelText.Transform.LocalPosition = action.Pos != PositionType.PositionMiddle ? PositionTop : PositionMiddle;
        }
    }

    protected override void OnHide()
    {
    }
}
