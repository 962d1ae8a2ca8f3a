namespace Rodacor.Engine.Input;

/// <summary>Gamepad axes, each in −1..1 (triggers 0..1); sticks read positive right and up.</summary>
public enum GamepadAxis
{
    /// <summary>Left stick, right positive.</summary>
    LeftX = 0,

    /// <summary>Left stick, up positive.</summary>
    LeftY = 1,

    /// <summary>Right stick, right positive.</summary>
    RightX = 2,

    /// <summary>Right stick, up positive.</summary>
    RightY = 3,

    /// <summary>Left trigger, 0 released to 1 pressed.</summary>
    LeftTrigger = 4,

    /// <summary>Right trigger, 0 released to 1 pressed.</summary>
    RightTrigger = 5,
}
