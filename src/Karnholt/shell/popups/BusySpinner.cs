using System;
using System.Numerics;
using Engine;

namespace Karnholt;

/// <summary>
/// Turns the busy indicator's wheel of twelve dots a twelfth of a turn at a time, a whole turn a second, the way its
/// brightest dot leads. Read from the unscaled clock rather than counted in frames, so a paused game still looks
/// busy and every wheel on screen turns together.
/// </summary>
public sealed class BusySpinner : Behaviour
{
    private const int Steps = 12;

    protected override void Update()
    {
        int step = (int)(Time.UnscaledTime * Steps) % Steps;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, step * (2f * MathF.PI / Steps));
    }
}
