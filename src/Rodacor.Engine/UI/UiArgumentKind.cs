namespace Rodacor.Engine.UI;

/// <summary>The argument a <see cref="UiBinding"/> passes to its method.</summary>
public enum UiArgumentKind
{
    /// <summary>The method takes no argument.</summary>
    None = 0,

    /// <summary>The constant <see cref="UiBinding.boolArgument"/>.</summary>
    Bool = 1,

    /// <summary>The constant <see cref="UiBinding.intArgument"/> (steering sides −1, 0, 1 and the like).</summary>
    Int = 2,

    /// <summary>The constant <see cref="UiBinding.floatArgument"/>.</summary>
    Float = 3,

    /// <summary>The constant <see cref="UiBinding.stringArgument"/>.</summary>
    String = 4,

    /// <summary>The value the event carries (a slider's new value), as a float.</summary>
    EventValue = 5,
}
