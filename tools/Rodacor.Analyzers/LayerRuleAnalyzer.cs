using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Rodacor.Analyzers;

/// <summary>
/// Refuses code that names a library its project must reach through the engine. A project lists
/// the namespaces in the MSBuild property <c>RodacorBannedNamespaces</c> (separated by ';'); the
/// folders where a library may be named are switched off in .editorconfig. The check reads names,
/// not bound symbols, so it also fires where the library is not referenced at all (the game, to
/// which the engine's packages do not flow) and costs almost nothing per file.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class LayerRuleAnalyzer : DiagnosticAnalyzer
{
    /// <summary>The rule's id.</summary>
    public const string Id = "RDC0001";

    /// <summary>The MSBuild property (made compiler-visible) that lists the banned namespaces.</summary>
    public const string Property = "build_property.RodacorBannedNamespaces";

    internal static readonly DiagnosticDescriptor Rule = new(
        Id,
        "Library named outside its layer",
        "'{0}' may not be named here: the engine wraps it, so this code goes through the engine's API (only the engine's back-end folders, */Desktop/, use Raylib_cs directly)",
        "Layers",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true,
        description: "Game code reaches devices and physics only through the engine; inside the engine, raylib is used only by the desktop back-ends.");

    /// <inheritdoc/>
    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(Rule);

    /// <inheritdoc/>
    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.Analyze | GeneratedCodeAnalysisFlags.ReportDiagnostics);
        context.EnableConcurrentExecution();
        context.RegisterCompilationStartAction(start =>
        {
            if (!start.Options.AnalyzerConfigOptionsProvider.GlobalOptions.TryGetValue(Property, out var list))
            {
                return;
            }
            var banned = ImmutableHashSet.CreateRange(StringComparer.Ordinal,
                list.Split(new[] { ';', ',' }, StringSplitOptions.RemoveEmptyEntries).Select(s => s.Trim()).Where(s => s.Length > 0));
            if (banned.IsEmpty)
            {
                return;
            }
            start.RegisterSyntaxNodeAction(c => Check(c, banned), SyntaxKind.IdentifierName);
        });
    }

    private static void Check(SyntaxNodeAnalysisContext context, ImmutableHashSet<string> banned)
    {
        var name = (IdentifierNameSyntax)context.Node;
        var text = name.Identifier.ValueText;
        if (!banned.Contains(text) || !IsOutermost(name))
        {
            return;
        }
        // A local or member that happens to share the name is not the library.
        var symbol = context.SemanticModel.GetSymbolInfo(name, context.CancellationToken).Symbol;
        if (symbol is not null and not INamespaceSymbol)
        {
            return;
        }
        context.ReportDiagnostic(Diagnostic.Create(Rule, name.GetLocation(), text));
    }

    // The namespace's own identifier: the leftmost part of a dotted name, or the right of "global::".
    private static bool IsOutermost(IdentifierNameSyntax name) => name.Parent switch
    {
        QualifiedNameSyntax q => q.Left == name,
        MemberAccessExpressionSyntax m => m.Expression == name,
        AliasQualifiedNameSyntax a => a.Name == name && a.Alias.Identifier.IsKind(SyntaxKind.GlobalKeyword),
        _ => true,
    };
}
