/*
 * Checks that the layer rule reports source naming a library from a semicolon-separated ban list,
 * and stays quiet about names that only look alike.
 */
namespace Rodacor.Analyzers.Tests;

public class LayerRuleTests
{
    public static TheoryData<string, string> Named => new()
    {
        { "using Raylib_cs;\nclass A { }", "Raylib_cs" },
        { "global using Jitter2;\nclass A { }", "Jitter2" },
        { "using Rl = Raylib_cs.Raylib;\nclass A { }", "Raylib_cs" },
        { "class A { void F() => global::Raylib_cs.Raylib.CloseWindow(); }", "Raylib_cs" },
        { "class A { Jitter2.World? w; }", "Jitter2" },
    };

    [Theory]
    [MemberData(nameof(Named))]
    public void A_banned_library_is_refused_however_it_is_named_even_where_it_is_not_referenced(string source, string library)
    {
        // Both libraries are banned for every case, so Single also shows that only the one named
        // is reported.
        var d = Assert.Single(Snippets.Analyze(source, "Raylib_cs;Jitter2"), x => x.Id == LayerRuleAnalyzer.Id);
        Assert.Contains($"'{library}' may not be named here", d.GetMessage(), StringComparison.Ordinal);
    }

    /// <summary>
    /// In turn: no ban set, a ban on another library, a longer name that merely begins with the
    /// banned one, and a field that shares its name without being a namespace.
    /// </summary>
    [Theory]
    [InlineData("using Raylib_cs;\nclass A { }", null)]
    [InlineData("using Raylib_cs;\nclass A { }", "Jitter2")]
    [InlineData("namespace Raylib_csExtras { class A { } }", "Raylib_cs")]
    [InlineData("class A { int Jitter2; int F() => this.Jitter2 + Jitter2; }", "Jitter2")]
    public void Other_names_and_projects_without_the_ban_pass(string source, string? banned) =>
        Assert.DoesNotContain(Snippets.Analyze(source, banned), d => d.Id == LayerRuleAnalyzer.Id);
}
