using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Rodacor.Analyzers;

/// <summary>
/// One null rule for engine objects. A destroyed engine object equals null through the engine's
/// <c>==</c> and <c>!=</c>, but <c>is null</c>, <c>is not null</c>, <c>is { }</c>, <c>?.</c>,
/// <c>??</c> and <c>??=</c> test the bare reference and take a destroyed object as alive. Code that
/// uses the engine tests engine objects with <c>==</c> / <c>!=</c>, and reads them through
/// <c>AliveOrNull()</c> before the other forms. The engine's own code is exempt: it is where the
/// bare reference is sometimes what is meant.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class EngineObjectNullAnalyzer : DiagnosticAnalyzer
{
    /// <summary>The rule's id.</summary>
    public const string Id = "RDC0002";

    /// <summary>The engine's base of every object that can be destroyed.</summary>
    public const string EngineObjectName = "Rodacor.Engine.Core.EngineObject";

    /// <summary>The engine's method that gives null for a destroyed object.</summary>
    public const string AliveOrNull = "AliveOrNull";

    /// <summary>Property of a diagnostic: the form found (see <see cref="NullTest"/>).</summary>
    internal const string FormKey = "form";

    internal static readonly DiagnosticDescriptor Rule = new(
        Id,
        "Engine object tested for null past its operator",
        "'{0}' on the engine object '{1}' takes a destroyed object as alive: test it with '== null' or '!= null', or read it through '.AliveOrNull()' first",
        "Engine objects",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true,
        description: "A destroyed engine object compares equal to null only through ==; patterns, ?. and ?? see the bare reference.");

    /// <inheritdoc/>
    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(Rule);

    /// <inheritdoc/>
    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterCompilationStartAction(start =>
        {
            var engineObject = start.Compilation.GetTypeByMetadataName(EngineObjectName);
            if (engineObject is null || SymbolEqualityComparer.Default.Equals(engineObject.ContainingAssembly, start.Compilation.Assembly))
            {
                return;
            }
            start.RegisterSyntaxNodeAction(c => CheckPattern(c, engineObject), SyntaxKind.IsPatternExpression);
            start.RegisterSyntaxNodeAction(c => CheckSwitch(c, engineObject), SyntaxKind.SwitchStatement, SyntaxKind.SwitchExpression);
            start.RegisterSyntaxNodeAction(c => CheckOperand(c, engineObject), SyntaxKind.ConditionalAccessExpression, SyntaxKind.CoalesceExpression, SyntaxKind.CoalesceAssignmentExpression);
        });
    }

    /// <summary>Whether <paramref name="type"/> is an engine object (or a type parameter bound to one).</summary>
    internal static bool IsEngineObject(ITypeSymbol? type, INamedTypeSymbol engineObject)
    {
        switch (type)
        {
            case null:
                return false;
            case ITypeParameterSymbol parameter:
                foreach (var constraint in parameter.ConstraintTypes)
                {
                    if (IsEngineObject(constraint, engineObject))
                    {
                        return true;
                    }
                }
                return false;
        }
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (SymbolEqualityComparer.Default.Equals(t.OriginalDefinition, engineObject))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether <paramref name="pattern"/> asks, at its top, whether the value is null.</summary>
    internal static bool TestsNull(PatternSyntax pattern) => pattern switch
    {
        ConstantPatternSyntax c => c.Expression.IsKind(SyntaxKind.NullLiteralExpression),
        RecursivePatternSyntax r => r.Type is null,
        UnaryPatternSyntax u => TestsNull(u.Pattern),
        BinaryPatternSyntax b => TestsNull(b.Left) || TestsNull(b.Right),
        ParenthesizedPatternSyntax p => TestsNull(p.Pattern),
        _ => false,
    };

    /// <summary>Whether <paramref name="expression"/> is already read through <c>AliveOrNull()</c>.</summary>
    internal static bool IsAliveOrNullCall(ExpressionSyntax expression)
    {
        while (expression is ParenthesizedExpressionSyntax p)
        {
            expression = p.Expression;
        }
        return expression is InvocationExpressionSyntax { Expression: MemberAccessExpressionSyntax { Name.Identifier.ValueText: AliveOrNull } };
    }

    private static void CheckPattern(SyntaxNodeAnalysisContext context, INamedTypeSymbol engineObject)
    {
        var node = (IsPatternExpressionSyntax)context.Node;
        if (!TestsNull(node.Pattern))
        {
            return;
        }
        Report(context, node.Expression, engineObject, node, "is " + Shorten(node.Pattern.ToString()), NullTest.Pattern);
    }

    private static void CheckSwitch(SyntaxNodeAnalysisContext context, INamedTypeSymbol engineObject)
    {
        ExpressionSyntax governing;
        var testsNull = false;
        if (context.Node is SwitchStatementSyntax statement)
        {
            governing = statement.Expression;
            foreach (var section in statement.Sections)
            {
                foreach (var label in section.Labels)
                {
                    testsNull |= label switch
                    {
                        CaseSwitchLabelSyntax c => c.Value.IsKind(SyntaxKind.NullLiteralExpression),
                        CasePatternSwitchLabelSyntax p => TestsNull(p.Pattern),
                        _ => false,
                    };
                }
            }
        }
        else
        {
            var expression = (SwitchExpressionSyntax)context.Node;
            governing = expression.GoverningExpression;
            foreach (var arm in expression.Arms)
            {
                testsNull |= TestsNull(arm.Pattern);
            }
        }
        if (testsNull)
        {
            Report(context, governing, engineObject, governing, "switch with a null case", NullTest.Switch);
        }
    }

    private static void CheckOperand(SyntaxNodeAnalysisContext context, INamedTypeSymbol engineObject)
    {
        switch (context.Node)
        {
            case ConditionalAccessExpressionSyntax access:
                Report(context, access.Expression, engineObject, access.OperatorToken, "?.", NullTest.ConditionalAccess);
                break;
            case BinaryExpressionSyntax coalesce:
                Report(context, coalesce.Left, engineObject, coalesce.OperatorToken, "??", NullTest.Coalesce);
                break;
            case AssignmentExpressionSyntax assign:
                Report(context, assign.Left, engineObject, assign.OperatorToken, "??=", NullTest.CoalesceAssignment);
                break;
        }
    }

    private static void Report(SyntaxNodeAnalysisContext context, ExpressionSyntax tested, INamedTypeSymbol engineObject, SyntaxNodeOrToken at, string form, NullTest kind)
    {
        if (IsAliveOrNullCall(tested))
        {
            return;
        }
        var type = context.SemanticModel.GetTypeInfo(tested, context.CancellationToken).Type;
        if (!IsEngineObject(type, engineObject))
        {
            return;
        }
        var properties = ImmutableDictionary<string, string?>.Empty.Add(FormKey, kind.ToString());
        context.ReportDiagnostic(Diagnostic.Create(Rule, at.GetLocation(), properties, form, Shorten(tested.ToString())));
    }

    private static string Shorten(string text)
    {
        text = text.Replace("\r", " ").Replace("\n", " ");
        return text.Length <= 60 ? text : text.Substring(0, 57) + "...";
    }
}
