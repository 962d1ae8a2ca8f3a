namespace GameNetwork;

/// <summary>
/// A value last sent for one bit of a networked script's mask: a float, an integer or a bool,
/// or nothing yet. Kept as a small struct so that comparing and storing allocate nothing.
/// </summary>
public readonly record struct SyncValue(SyncValue.Kind kind, float single, int integer)
{
    /// <summary>What a value is.</summary>
    public enum Kind
    {
        /// <summary>Nothing stored yet.</summary>
        None,

        /// <summary>A float.</summary>
        Float,

        /// <summary>An integer.</summary>
        Int,

        /// <summary>A bool.</summary>
        Bool,
    }

    /// <summary>A float value.</summary>
    public static SyncValue Of(float value) => new(Kind.Float, value, 0);

    /// <summary>An integer value.</summary>
    public static SyncValue Of(int value) => new(Kind.Int, 0f, value);

    /// <summary>A bool value.</summary>
    public static SyncValue Of(bool value) => new(Kind.Bool, 0f, value ? 1 : 0);

    /// <summary>Whether something is stored.</summary>
    public bool hasValue => kind != Kind.None;
}
