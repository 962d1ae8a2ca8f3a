namespace Rodacor.Analyzers;

/// <summary>The forms of null test that <see cref="EngineObjectNullAnalyzer"/> reports; the code fix mends each its own way.</summary>
internal enum NullTest
{
    /// <summary><c>x is null</c>, <c>x is not null</c>, <c>x is { }</c> and patterns built on them.</summary>
    Pattern,

    /// <summary>A switch with a null case on an engine object.</summary>
    Switch,

    /// <summary><c>x?.member</c>.</summary>
    ConditionalAccess,

    /// <summary><c>x ?? y</c>.</summary>
    Coalesce,

    /// <summary><c>x ??= y</c>.</summary>
    CoalesceAssignment,
}
