namespace Rodacor.Engine.Core;

/// <summary>Helpers that let code use C#'s null operators on engine objects without seeing destroyed ones as alive.</summary>
public static class EngineObjectExtensions
{
    /// <summary>
    /// <paramref name="obj"/>, or null when it is null or destroyed: the form to use before
    /// <c>?.</c>, <c>??</c> and patterns, which test the bare reference and so would take a
    /// destroyed object as alive (<c>renderer.AliveOrNull()?.enabled</c>).
    /// </summary>
    public static T? AliveOrNull<T>(this T? obj)
        where T : EngineObject => obj is null || obj.isDestroyed ? null : obj;
}
