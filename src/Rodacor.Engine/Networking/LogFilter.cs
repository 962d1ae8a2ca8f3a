using Rodacor.Engine.Core;

namespace Rodacor.Engine.Networking;

/// <summary>
/// The networking layer's log filter, per world: which levels of the layer's and the networked
/// scripts' lines are written. Scripts check <see cref="logError"/> and friends before they log.
/// </summary>
public static class LogFilter
{
    /// <summary>The levels, most talkative first.</summary>
    public enum FilterLevel
    {
        /// <summary>Everything.</summary>
        Developer = 0,

        /// <summary>Debug lines and up.</summary>
        Debug = 1,

        /// <summary>Info lines and up (the default).</summary>
        Info = 2,

        /// <summary>Warnings and errors.</summary>
        Warn = 3,

        /// <summary>Errors only.</summary>
        Error = 4,

        /// <summary>Nothing but fatal errors.</summary>
        Fatal = 5,
    }

    private sealed class Holder
    {
        public FilterLevel level = FilterLevel.Info;
    }

    private static readonly WorldLocal<Holder> s_level = new(_ => new Holder());

    /// <summary>The current world's level.</summary>
    public static FilterLevel currentLogLevel
    {
        get => s_level.value.level;
        set => s_level.value.level = value;
    }

    /// <summary>Whether info lines are written.</summary>
    public static bool logInfo => currentLogLevel <= FilterLevel.Info;

    /// <summary>Whether warnings are written.</summary>
    public static bool logWarn => currentLogLevel <= FilterLevel.Warn;

    /// <summary>Whether errors are written.</summary>
    public static bool logError => currentLogLevel <= FilterLevel.Error;
}
