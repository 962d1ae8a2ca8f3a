/*
 * Runs the analyzers and the code fix in memory, so the rule tests need no build. Source text
 * becomes a compilation that references either the small engine below or, for engine code,
 * contains it. Analyze returns what the rules report, Errors adds the compiler's errors, and
 * FixAll applies the null fix to a one-document workspace and returns the new text. The nested
 * classes feed Roslyn what a real build would supply: the ban list as an analyzer option, and the
 * diagnostics to fix.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CodeActions;
using Microsoft.CodeAnalysis.CodeFixes;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Rodacor.Analyzers.Tests;

/// <summary>Compiles small sources against a stand-in engine and runs the house analyzers and fix over them.</summary>
internal static class Snippets
{
    /// <summary>The engine's null semantics in a few lines, compiled as its own assembly as the real engine is.</summary>
    public const string Engine = """
        namespace Rodacor.Engine.Core
        {
            public abstract class EngineObject
            {
                public bool isDestroyed;
                public static bool operator ==(EngineObject? a, EngineObject? b) => (a is null || a.isDestroyed) ? (b is null || b.isDestroyed) : ReferenceEquals(a, b);
                public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);
                public override bool Equals(object? obj) => ReferenceEquals(this, obj);
                public override int GetHashCode() => 0;
            }
            public static class EngineObjectExtensions
            {
                public static T? AliveOrNull<T>(this T? obj) where T : EngineObject => obj is null || obj.isDestroyed ? null : obj;
            }
        }
        namespace Rodacor.Engine.Rendering
        {
            public class Part : Rodacor.Engine.Core.EngineObject
            {
                public bool enabled;
                public int count;
                public Part? child;
                public string? label;
                public void Run() { }
            }
        }
        """;

    /// <summary>
    /// The runtime lists the assemblies it can load in this property, as one string joined by the
    /// path separator. Referencing them gives the snippets the System types.
    /// </summary>
    private static readonly ImmutableArray<MetadataReference> s_framework = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
        .Split(Path.PathSeparator)
        .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
        .ToImmutableArray();

    /// <summary>
    /// Built on first use and then shared by the tests. The delay matters: static fields are set in
    /// textual order, so s_parse below has no value yet when this field is initialised.
    /// </summary>
    private static readonly Lazy<MetadataReference> s_engine = new(() =>
    {
        var compilation = Compilation("Rodacor.Engine", Engine, []);
        using var image = new MemoryStream();
        var result = compilation.Emit(image);
        // Stops with the compiler's messages if the engine text is broken, instead of letting each
        // test fail on unresolved types.
        Assert.True(result.Success, string.Join("\n", result.Diagnostics));
        return MetadataReference.CreateFromImage(image.ToArray());
    });

    private static readonly CSharpParseOptions s_parse = new(LanguageVersion.Latest);

    /// <summary>
    /// Text that does not parse or bind raises no exception here; its errors show only when
    /// diagnostics are asked for.
    /// </summary>
    public static CSharpCompilation Compilation(string assembly, string source, IEnumerable<MetadataReference> references) =>
        CSharpCompilation.Create(
            assembly,
            [CSharpSyntaxTree.ParseText(source, s_parse, path: "Game.cs")],
            s_framework.AddRange(references),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));

    /// <summary>The house rules' diagnostics of <paramref name="source"/> compiled as game code (referencing the engine).</summary>
    public static ImmutableArray<Diagnostic> Analyze(string source, string? bannedNamespaces = null, bool asEngine = false)
    {
        // As engine code the source shares one assembly with the engine text and references no
        // engine, which would define the types twice. It follows the engine's namespaces, so it
        // cannot begin with using directives.
        var compilation = asEngine
            ? Compilation("Rodacor.Engine", Engine + "\n" + source, [])
            : Compilation("Game", source, [s_engine.Value]);
        var options = new AnalyzerOptions([], new OptionsProvider(bannedNamespaces));
        var analyzers = ImmutableArray.Create<DiagnosticAnalyzer>(new LayerRuleAnalyzer(), new EngineObjectNullAnalyzer());
        // Gives the analyzers' diagnostics only. A snippet with unresolved names can therefore be
        // analyzed, but compiler errors go unseen unless Errors is called.
        return compilation.WithAnalyzers(analyzers, options).GetAnalyzerDiagnosticsAsync().Result;
    }

    /// <summary>Errors of <paramref name="source"/> as game code, the compiler's and the rules'.</summary>
    public static IReadOnlyList<Diagnostic> Errors(string source)
    {
        var compilation = Compilation("Game", source, [s_engine.Value]);
        // Compiler warnings are dropped, while the rules' diagnostics are kept whatever their
        // severity.
        return compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Concat(Analyze(source)).ToList();
    }

    /// <summary>Runs the null rule's fix-all over <paramref name="source"/>, as dotnet format does, and returns the text.</summary>
    public static string FixAll(string source)
    {
        using var workspace = new AdhocWorkspace();
        // Must keep the options and references of Compilation: the diagnostics are computed there
        // on a separate syntax tree and fit this document because text and settings are the same.
        var project = workspace.AddProject(ProjectInfo.Create(
            ProjectId.CreateNewId(), VersionStamp.Default, "Game", "Game", LanguageNames.CSharp,
            compilationOptions: new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable),
            parseOptions: s_parse,
            metadataReferences: s_framework.Add(s_engine.Value)));
        var document = workspace.AddDocument(project.Id, "Game.cs", Microsoft.CodeAnalysis.Text.SourceText.From(source));
        var diagnostics = Analyze(source).Where(d => d.Id == EngineObjectNullAnalyzer.Id).ToImmutableArray();
        // With nothing to fix there may be no action to apply, and the assertion below would fail.
        if (diagnostics.IsEmpty)
        {
            return source;
        }
        var fix = new EngineObjectNullCodeFix();
        // Document scope makes the provider ask Fixed for this document's diagnostics; the class
        // name is passed as the equivalence key of the action to apply.
        var context = new FixAllContext(document, fix, FixAllScope.Document, nameof(EngineObjectNullCodeFix),
            [EngineObjectNullAnalyzer.Id], new Fixed(diagnostics), CancellationToken.None);
        var action = fix.GetFixAllProvider().GetFixAsync(context).Result;
        Assert.NotNull(action);
        var operations = action!.GetOperationsAsync(CancellationToken.None).Result;
        // Solutions are immutable, so the document variable still holds the old text. The new one
        // has to be looked up by id in the changed solution.
        var changed = operations.OfType<ApplyChangesOperation>().Single().ChangedSolution;
        return changed.GetDocument(document.Id)!.GetTextAsync().Result.ToString();
    }

    /// <summary>
    /// Hands over the diagnostics already computed instead of analyzing again. It ignores which
    /// document is asked about, which holds only while the workspace has a single one.
    /// </summary>
    private sealed class Fixed(ImmutableArray<Diagnostic> diagnostics) : FixAllContext.DiagnosticProvider
    {
        public override Task<IEnumerable<Diagnostic>> GetAllDiagnosticsAsync(Project project, CancellationToken cancellationToken) => Task.FromResult<IEnumerable<Diagnostic>>(diagnostics);

        public override Task<IEnumerable<Diagnostic>> GetDocumentDiagnosticsAsync(Document document, CancellationToken cancellationToken) => Task.FromResult<IEnumerable<Diagnostic>>(diagnostics);

        /// <summary>
        /// Asks for diagnostics that belong to no document; the ones here lie in the source.
        /// </summary>
        public override Task<IEnumerable<Diagnostic>> GetProjectDiagnosticsAsync(Project project, CancellationToken cancellationToken) => Task.FromResult<IEnumerable<Diagnostic>>([]);
    }

    private sealed class OptionsProvider(string? banned) : AnalyzerConfigOptionsProvider
    {
        /// <summary>
        /// One object answers for global, per-tree and additional-file options, so the ban is found
        /// wherever a rule looks it up.
        /// </summary>
        private readonly Options m_options = new(banned);

        public override AnalyzerConfigOptions GlobalOptions => m_options;

        public override AnalyzerConfigOptions GetOptions(SyntaxTree tree) => m_options;

        public override AnalyzerConfigOptions GetOptions(AdditionalText textFile) => m_options;
    }

    private sealed class Options(string? banned) : AnalyzerConfigOptions
    {
        public override bool TryGetValue(string key, out string value)
        {
            // An out parameter needs a value even on failure, so the result alone tells whether
            // the property is set. With a ban of "Jitter2", the rule's property gives true and any
            // other key false; with null every key gives false, as in a project that sets no ban.
            value = banned ?? string.Empty;
            return banned is not null && key == LayerRuleAnalyzer.Property;
        }
    }
}
