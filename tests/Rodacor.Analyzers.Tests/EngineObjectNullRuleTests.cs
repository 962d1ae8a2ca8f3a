/*
 * Checks the rule against plain null tests on engine objects, which see a destroyed object as
 * still there, together with the fix that rewrites them. Each test puts a member into a small game
 * class, or brings a whole source, and hands it to Snippets to be analyzed or fixed. Where a fix
 * is expected, the rewritten text is compared and then checked for errors. Other cases are
 * reported but left unfixed, or must raise nothing. The tests share only constant text, so their
 * order does not matter.
 */
using Microsoft.CodeAnalysis;

namespace Rodacor.Analyzers.Tests;

public class EngineObjectNullRuleTests
{
    /// <summary>
    /// Leaves the class open for InGame to close. The field f is an engine object and s a string,
    /// so a case can use either: "f ??= y" must be reported, "s ?? ..." must not. The blank last
    /// line ends the text with a newline, which puts the member on a line of its own.
    /// </summary>
    private const string Head = """
        using Rodacor.Engine.Core;
        using Rodacor.Engine.Rendering;

        public sealed class Game
        {
            private Part? f;
            private string? s;

        """;

    /// <summary>
    /// Wraps the expected text as well as the input, so a comparison spans the whole source and a
    /// fix that disturbs anything outside the member fails.
    /// </summary>
    private static string InGame(string members) => Head + members + "\n}\n";

    /// <summary>
    /// Each pair is a member as written and as the fix must leave it, to the character. The split
    /// forms must keep the result for a null x: "x?.count &gt; 0" is then false, so the halves join
    /// with "x != null &amp;&amp;", while "x?.enabled != true" is then true, so they join with "x
    /// == null ||". After a split, child is an engine object and gets the operator, while label is
    /// a string and keeps its pattern.
    /// </summary>
    public static TheoryData<string, string> Fixes => new()
    {
        // Bare null tests become the engine's operator.
        { "bool A(Part? x) => x is null;", "bool A(Part? x) => x == null;" },
        { "bool A(Part? x) => x is not null;", "bool A(Part? x) => x != null;" },
        { "bool A(Part? x) => x is { };", "bool A(Part? x) => x != null;" },
        { "bool A(Part? x) => x is not { };", "bool A(Part? x) => x == null;" },
        // Every other form reads the object through AliveOrNull first.
        { "int A(Part? x) => x is { } y ? y.count : 0;", "int A(Part? x) => x.AliveOrNull() is { } y ? y.count : 0;" },
        { "bool A(Part? x) => x is { enabled: true };", "bool A(Part? x) => x.AliveOrNull() is { enabled: true };" },
        { "void A(Part? x) => x?.Run();", "void A(Part? x) => x.AliveOrNull()?.Run();" },
        { "Part A(Part? x, Part y) => x ?? y;", "Part A(Part? x, Part y) => x.AliveOrNull() ?? y;" },
        { "Part A(object o, Part y) => (o as Part) ?? y;", "Part A(object o, Part y) => (o as Part).AliveOrNull() ?? y;" },
        { "void A(Part y) => f ??= y;", "void A(Part y) => f = f.AliveOrNull() ?? y;" },
        { "int? A(Part? x) => x?.child?.count;", "int? A(Part? x) => x.AliveOrNull()?.child.AliveOrNull()?.count;" },
        { "int A(Part? x) => x switch { null => 0, _ => 1 };", "int A(Part? x) => x.AliveOrNull() switch { null => 0, _ => 1 };" },
        { "T? A<T>(T? x) where T : Part => x ?? default;", "T? A<T>(T? x) where T : Part => x.AliveOrNull() ?? default;" },
        // A test of a member reached through "?." splits so that the compiler still learns the receiver is set.
        { "int A(Part? x) { if (x?.child is null) return 0; return x.count; }", "int A(Part? x) { if (x == null || x.child == null) return 0; return x.count; }" },
        { "bool A(Part? x, bool ok) => ok && x?.child is not null;", "bool A(Part? x, bool ok) => ok && x != null && x.child != null;" },
        { "bool A(Part? x, bool ok) => ok || x?.label is not null;", "bool A(Part? x, bool ok) => ok || (x != null && x.label is not null);" },
        // So does a comparison of such a member with a constant, on the side null takes.
        { "void A(Part? x) { if (x?.enabled == true) x.Run(); }", "void A(Part? x) { if (x != null && x.enabled == true) x.Run(); }" },
        { "bool A(Part? x) => x?.count > 0;", "bool A(Part? x) => x != null && x.count > 0;" },
        { "bool A(Part? x) => x?.enabled != true;", "bool A(Part? x) => x == null || x.enabled != true;" },
        { "int A(Part? x) { if (x?.count is > 2) return x.count; return 0; }", "int A(Part? x) { if (x != null && x.count is > 2) return x.count; return 0; }" },
        { "bool A(Part? x) => x?.label is not \"a\";", "bool A(Part? x) => x == null || x.label is not \"a\";" },
        // A member that is a plain value cannot be tested against null alone: wrapped instead.
        { "bool A(Part? x) => x?.count is null;", "bool A(Part? x) => x.AliveOrNull()?.count is null;" },
    };

    [Theory]
    [MemberData(nameof(Fixes))]
    public void Each_form_is_reported_and_fixed_to_code_that_compiles_under_the_rule(string before, string after)
    {
        var source = InGame(before);
        // Contains rather than Single, because one member may hold several places to fix, as
        // "x?.child?.count" does.
        Assert.Contains(Snippets.Analyze(source), d => d.Id == EngineObjectNullAnalyzer.Id);
        var fixedSource = Snippets.FixAll(source);
        Assert.Equal(InGame(after), fixedSource);
        // Errors includes the rules' own diagnostics, so a rewrite that is still reported fails
        // here too, not only one that does not compile.
        Assert.Empty(Snippets.Errors(fixedSource));
    }

    [Fact]
    public void The_message_names_the_form_and_the_object()
    {
        // Single also proves that one "?." gives one report. The parameter has its own name here
        // to show that the message quotes the source.
        var d = Assert.Single(Snippets.Analyze(InGame("void A(Part? collider) => collider?.Run();")));
        Assert.Equal(DiagnosticSeverity.Error, d.Severity);
        Assert.Contains("'?.' on the engine object 'collider'", d.GetMessage(), StringComparison.Ordinal);
        Assert.Contains("'.AliveOrNull()'", d.GetMessage(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_coalescing_assignment_to_a_computed_place_is_reported_but_left_for_a_person()
    {
        // Reading "Get().child" twice would call Get twice: no mechanical fix.
        var source = InGame("Part Get() => f!; void A(Part y) => Get().child ??= y;");
        Assert.Contains(Snippets.Analyze(source), d => d.Id == EngineObjectNullAnalyzer.Id);
        // FixAll also returns its input when nothing was reported; the assertion before this one
        // rules that out, so equal text means the fix itself declined.
        Assert.Equal(source, Snippets.FixAll(source));
    }

    /// <summary>
    /// These pass for different reasons: strings and plain objects have no destroyed state, "=="
    /// and "!=" resolve to the engine's operator, AliveOrNull has already turned a destroyed object
    /// into a real null, and "o is Part" asks for a type.
    /// </summary>
    [Theory]
    [InlineData("string A() => s ?? \"\";")]
    [InlineData("bool A(object? o) => o is null;")]
    [InlineData("bool A(Part? x) => x == null || x.child != null;")]
    [InlineData("void A(Part? x) => x.AliveOrNull()?.Run();")]
    [InlineData("int A(Part? x) => x.AliveOrNull() is { } y ? y.count : 0;")]
    [InlineData("bool A(object o) => o is Part;")]
    [InlineData("int? A(Part x) => x.child.AliveOrNull()?.count;")]
    public void What_already_follows_the_rule_or_is_no_engine_object_is_left_alone(string member) =>
        Assert.Empty(Snippets.Analyze(InGame(member)));

    [Fact]
    public void The_engine_itself_is_exempt()
    {
        // The same "o is null" on an engine object would be an error in game code. The engine
        // needs it to define what destroyed means: its "==" operator is itself built on such
        // tests.
        var source = "namespace Rodacor.Engine.Core { internal static class Inside { public static bool Dead(EngineObject? o) => o is null || o.isDestroyed; } }";
        Assert.Empty(Snippets.Analyze(source, asEngine: true));
    }

    [Fact]
    public void The_fix_imports_the_engine_namespace_where_the_file_lacks_it()
    {
        // Two places need the import, so the test can tell whether it is added once or once per
        // fix.
        const string before = """
            // Header comment.
            using System;
            using Rodacor.Engine.Rendering;

            public static class Game
            {
                public static void A(Part? x) => x?.Run();
                public static void B(Part? x) => x?.Run();
            }

            """;
        var after = Snippets.FixAll(before);
        // Pins the place as well: below the header comment and in sorted order between the two
        // existing directives.
        Assert.StartsWith("// Header comment.\nusing System;\nusing Rodacor.Engine.Core;\nusing Rodacor.Engine.Rendering;\n", after, StringComparison.Ordinal);
        // Splitting on the directive gives one piece more than it occurs, so 2 pieces mean exactly
        // one import.
        Assert.Equal(2, after.Split("using Rodacor.Engine.Core;").Length);
        Assert.Empty(Snippets.Errors(after));
    }
}
