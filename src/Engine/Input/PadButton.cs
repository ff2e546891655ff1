namespace Khiaban.Engine;

/// <summary>The first gamepad's buttons, by their place on a common pad (A below, Y above).</summary>
public enum PadButton
{
    A,
    B,
    X,
    Y,
    LB,
    RB,
    Back,
    Start,
    LeftStick,
    RightStick,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
}
