namespace Rodacor.Engine.Input;

/// <summary>Gamepad buttons, by place (the face buttons' letters differ between pads).</summary>
public enum GamepadButton
{
#pragma warning disable CS1591 // The button names say where they are.
    DpadUp = 1, DpadRight = 2, DpadDown = 3, DpadLeft = 4,
    FaceUp = 5, FaceRight = 6, FaceDown = 7, FaceLeft = 8,
    LeftBumper = 9, LeftTrigger = 10, RightBumper = 11, RightTrigger = 12,
    Select = 13, Home = 14, Start = 15, LeftStick = 16, RightStick = 17,
#pragma warning restore CS1591
}
