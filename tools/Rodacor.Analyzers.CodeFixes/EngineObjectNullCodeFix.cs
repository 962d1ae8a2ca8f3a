using System.Collections.Immutable;
using System.Composition;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CodeActions;
using Microsoft.CodeAnalysis.CodeFixes;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Editing;

namespace Rodacor.Analyzers;

/// <summary>
/// Brings a null test of an engine object under the rule: <c>is null</c> / <c>is not null</c>
/// (and <c>is { }</c> / <c>is not { }</c> without a name) become <c>== null</c> / <c>!= null</c>;
/// every other form reads the object through <c>AliveOrNull()</c> first (<c>x?.y</c> →
/// <c>x.AliveOrNull()?.y</c>, <c>x ?? y</c> → <c>x.AliveOrNull() ?? y</c>, <c>x is { } v</c> →
/// <c>x.AliveOrNull() is { } v</c>, <c>x ??= y</c> → <c>x = x.AliveOrNull() ?? y</c> where x is a
/// plain variable or field). Meaning is kept for live objects and fixed for destroyed ones; the
/// engine's namespace is imported where the file lacks it. Fix-all mends a whole document at once.
/// </summary>
[ExportCodeFixProvider(LanguageNames.CSharp, Name = nameof(EngineObjectNullCodeFix)), Shared]
public sealed class EngineObjectNullCodeFix : CodeFixProvider
{
    private const string Title = "Test the engine object through its null rule";
    private const string EngineNamespace = "Rodacor.Engine.Core";

    /// <inheritdoc/>
    public override ImmutableArray<string> FixableDiagnosticIds => ImmutableArray.Create(EngineObjectNullAnalyzer.Id);

    /// <inheritdoc/>
    public override FixAllProvider GetFixAllProvider() =>
        FixAllProvider.Create(async (context, document, diagnostics) => await FixAsync(document, diagnostics, context.CancellationToken).ConfigureAwait(false));

    /// <inheritdoc/>
    public override async Task RegisterCodeFixesAsync(CodeFixContext context)
    {
        var root = await context.Document.GetSyntaxRootAsync(context.CancellationToken).ConfigureAwait(false);
        foreach (var diagnostic in context.Diagnostics)
        {
            if (root is not null && Target(root, diagnostic) is not null)
            {
                context.RegisterCodeFix(
                    CodeAction.Create(Title, c => FixAsync(context.Document, ImmutableArray.Create(diagnostic), c), nameof(EngineObjectNullCodeFix)),
                    diagnostic);
            }
        }
    }

    private static async Task<Document> FixAsync(Document document, ImmutableArray<Diagnostic> diagnostics, CancellationToken cancellation)
    {
        var root = await document.GetSyntaxRootAsync(cancellation).ConfigureAwait(false);
        if (root is null)
        {
            return document;
        }
        var model = await document.GetSemanticModelAsync(cancellation).ConfigureAwait(false);
        var editor = new SyntaxEditor(root, document.Project.Solution.Services);
        var wrapped = false;
        var targets = new List<SyntaxNode>(diagnostics.Length);
        foreach (var diagnostic in diagnostics)
        {
            if (Target(root, diagnostic) is { } target)
            {
                targets.Add(target);
            }
        }
        // "x?.y is null" is split into "x == null || x.y is null", so that the compiler still learns
        // that x is set where the test fails; a flagged test of y itself then becomes "x.y == null".
        var split = new Dictionary<SyntaxNode, ConditionalAccessExpressionSyntax>();
        foreach (var target in targets)
        {
            if (target is ConditionalAccessExpressionSyntax access && SplitTest(access, model) is { } test)
            {
                split[test] = access;
            }
        }
        foreach (var target in targets)
        {
            if (split.ContainsKey(target))
            {
                continue;
            }
            switch (target)
            {
                case ConditionalAccessExpressionSyntax access when SplitTest(access, model) is { } test:
                    var compare = targets.Contains(test);
                    editor.ReplaceNode(test, (current, _) => Split(current, compare));
                    break;
                case IsPatternExpressionSyntax pattern when AsComparison(pattern) is { } kind:
                    editor.ReplaceNode(pattern, (current, _) => Compare((IsPatternExpressionSyntax)current, kind));
                    break;
                case IsPatternExpressionSyntax pattern:
                    editor.ReplaceNode(pattern.Expression, (current, _) => Wrap((ExpressionSyntax)current));
                    wrapped = true;
                    break;
                case ConditionalAccessExpressionSyntax access:
                    editor.ReplaceNode(access.Expression, (current, _) => Wrap((ExpressionSyntax)current));
                    wrapped = true;
                    break;
                case BinaryExpressionSyntax coalesce:
                    editor.ReplaceNode(coalesce.Left, (current, _) => Wrap((ExpressionSyntax)current));
                    wrapped = true;
                    break;
                case AssignmentExpressionSyntax assign:
                    editor.ReplaceNode(assign, (current, _) => Reassign((AssignmentExpressionSyntax)current));
                    wrapped = true;
                    break;
                case ExpressionSyntax governing:
                    editor.ReplaceNode(governing, (current, _) => Wrap((ExpressionSyntax)current));
                    wrapped = true;
                    break;
            }
        }
        var fixedRoot = editor.GetChangedRoot();
        if (wrapped && fixedRoot is CompilationUnitSyntax unit && !Imports(unit))
        {
            fixedRoot = AddImport(unit);
        }
        return document.WithSyntaxRoot(fixedRoot);
    }

    /// <summary>The node the fix rewrites, or null where it has no mechanical fix.</summary>
    private static SyntaxNode? Target(SyntaxNode root, Diagnostic diagnostic)
    {
        if (!diagnostic.Properties.TryGetValue(EngineObjectNullAnalyzer.FormKey, out var form) || !Enum.TryParse<NullTest>(form, out var kind))
        {
            return null;
        }
        var span = diagnostic.Location.SourceSpan;
        var node = root.FindNode(span, getInnermostNodeForTie: true);
        return kind switch
        {
            NullTest.Pattern => node.FirstAncestorOrSelf<IsPatternExpressionSyntax>(),
            NullTest.Switch => node.FirstAncestorOrSelf<ExpressionSyntax>(),
            NullTest.ConditionalAccess => root.FindToken(span.Start).Parent as ConditionalAccessExpressionSyntax,
            NullTest.Coalesce => root.FindToken(span.Start).Parent as BinaryExpressionSyntax,
            NullTest.CoalesceAssignment => root.FindToken(span.Start).Parent is AssignmentExpressionSyntax a && IsPlainPlace(a.Left) ? a : null,
            _ => null,
        };
    }

    /// <summary>
    /// The test that <paramref name="access"/> is the whole operand of, when it can be split in
    /// two: a null test ("x?.y is null", "x?.y != null", where y can be null by itself) or a
    /// comparison with a constant ("x?.enabled == true", "x?.count > 0", "x?.name is "a""); x
    /// a plain variable or field and the access one "?." deep. Else null.
    /// </summary>
    private static ExpressionSyntax? SplitTest(ConditionalAccessExpressionSyntax access, SemanticModel? model)
    {
        if (!IsPlainPlace(access.Expression) || access.WhenNotNull.DescendantNodesAndSelf().OfType<ConditionalAccessExpressionSyntax>().Any())
        {
            return null;
        }
        SyntaxNode operand = access;
        while (operand.Parent is ParenthesizedExpressionSyntax p)
        {
            operand = p;
        }
        var test = operand.Parent as ExpressionSyntax;
        if (test is null || TrueWhenNull(test, out var nullTest) is null
            || (test is IsPatternExpressionSyntax pattern && pattern.Expression != operand)
            || (test is BinaryExpressionSyntax binary && binary.Left != operand))
        {
            return null;
        }
        if (nullTest)
        {
            // "x.y is null" does not compile for a plain value y.
            var type = model?.GetTypeInfo(access.WhenNotNull).Type;
            if (type is null || (type.IsValueType && type.OriginalDefinition.SpecialType != SpecialType.System_Nullable_T))
            {
                return null;
            }
        }
        return test;
    }

    /// <summary>
    /// Whether <paramref name="test"/> holds when its operand is null (true: "is null", "!= 1",
    /// "is not 1"; false: "is not null", "== true", "> 0", "is 1"), or null when it is not a
    /// form that splits. <paramref name="nullTest"/> tells a test against null itself.
    /// </summary>
    private static bool? TrueWhenNull(ExpressionSyntax test, out bool nullTest)
    {
        nullTest = false;
        switch (test)
        {
            case IsPatternExpressionSyntax pattern:
                if (AsComparison(pattern) is { } comparison)
                {
                    nullTest = true;
                    return comparison == SyntaxKind.EqualsExpression;
                }
                return pattern.Pattern switch
                {
                    ConstantPatternSyntax c when IsConstant(c.Expression) => false,
                    RelationalPatternSyntax r when IsConstant(r.Expression) => false,
                    UnaryPatternSyntax { Pattern: ConstantPatternSyntax c } u when u.OperatorToken.IsKind(SyntaxKind.NotKeyword) && IsConstant(c.Expression) => true,
                    UnaryPatternSyntax { Pattern: RelationalPatternSyntax r } u when u.OperatorToken.IsKind(SyntaxKind.NotKeyword) && IsConstant(r.Expression) => true,
                    _ => null,
                };
            case BinaryExpressionSyntax binary when binary.Right.IsKind(SyntaxKind.NullLiteralExpression):
                nullTest = true;
                return binary.IsKind(SyntaxKind.EqualsExpression) ? true : binary.IsKind(SyntaxKind.NotEqualsExpression) ? false : null;
            case BinaryExpressionSyntax binary when IsConstant(binary.Right):
                return binary.Kind() switch
                {
                    SyntaxKind.NotEqualsExpression => true,
                    SyntaxKind.EqualsExpression or SyntaxKind.LessThanExpression or SyntaxKind.LessThanOrEqualExpression
                        or SyntaxKind.GreaterThanExpression or SyntaxKind.GreaterThanOrEqualExpression => false,
                    _ => null,
                };
            default:
                return null;
        }
    }

    // A literal other than null (true, 0, -1.5f, "a", 'c'): what a lifted comparison tests against.
    private static bool IsConstant(ExpressionSyntax e) =>
        (e is LiteralExpressionSyntax && !e.IsKind(SyntaxKind.NullLiteralExpression) && !e.IsKind(SyntaxKind.DefaultLiteralExpression))
        || (e is PrefixUnaryExpressionSyntax { Operand: LiteralExpressionSyntax } u && u.IsKind(SyntaxKind.UnaryMinusExpression));

    /// <summary>
    /// "x?.y is null" → "x == null || x.y is null"; "x?.y is not null" → "x != null &amp;&amp; x.y is not null";
    /// "x?.on == true" → "x != null &amp;&amp; x.on == true"; and so on for the forms <see cref="TrueWhenNull"/> knows.
    /// </summary>
    /// <param name="test">The test, as it stands when the edit runs.</param>
    /// <param name="compare">Whether the null test of y is itself flagged, and so becomes == / !=.</param>
    private static SyntaxNode Split(SyntaxNode test, bool compare)
    {
        if (test is not ExpressionSyntax expression || TrueWhenNull(expression, out var nullTest) is not { } whenNull)
        {
            return test;
        }
        var operand = test switch
        {
            IsPatternExpressionSyntax pattern => pattern.Expression,
            BinaryExpressionSyntax binary => binary.Left,
            _ => expression,
        };
        var inner = operand;
        while (inner is ParenthesizedExpressionSyntax p)
        {
            inner = p.Expression;
        }
        if (inner is not ConditionalAccessExpressionSyntax access)
        {
            return test;
        }
        var receiver = access.Expression.WithoutTrivia();
        // The access without its "?": the binding's leading member now hangs off the receiver.
        var member = access.WhenNotNull.ReplaceNode(
            FirstBinding(access.WhenNotNull),
            BindTo(receiver, FirstBinding(access.WhenNotNull)));
        ExpressionSyntax memberTest = test switch
        {
            IsPatternExpressionSyntax pattern when compare && nullTest => Compare(pattern.WithExpression(member.WithTriviaFrom(operand)), AsComparison(pattern)!.Value),
            IsPatternExpressionSyntax pattern => pattern.WithExpression(member.WithTriviaFrom(operand)),
            BinaryExpressionSyntax binary => binary.WithLeft(member.WithTriviaFrom(operand)),
            _ => (ExpressionSyntax)test,
        };
        var receiverTest = SyntaxFactory.BinaryExpression(
            whenNull ? SyntaxKind.EqualsExpression : SyntaxKind.NotEqualsExpression,
            receiver.WithTrailingTrivia(SyntaxFactory.Space),
            SyntaxFactory.Token(whenNull ? SyntaxKind.EqualsEqualsToken : SyntaxKind.ExclamationEqualsToken).WithTrailingTrivia(SyntaxFactory.Space),
            SyntaxFactory.LiteralExpression(SyntaxKind.NullLiteralExpression).WithTrailingTrivia(SyntaxFactory.Space));
        var logic = whenNull ? SyntaxKind.LogicalOrExpression : SyntaxKind.LogicalAndExpression;
        ExpressionSyntax both = SyntaxFactory.BinaryExpression(
            logic,
            receiverTest,
            SyntaxFactory.Token(whenNull ? SyntaxKind.BarBarToken : SyntaxKind.AmpersandAmpersandToken).WithTrailingTrivia(SyntaxFactory.Space),
            memberTest.WithoutLeadingTrivia());
        var safe = test.Parent is IfStatementSyntax or WhileStatementSyntax or ParenthesizedExpressionSyntax or ArgumentSyntax
            or ReturnStatementSyntax or ArrowExpressionClauseSyntax or EqualsValueClauseSyntax
            || (test.Parent is BinaryExpressionSyntax b && b.IsKind(logic));
        if (!safe)
        {
            both = SyntaxFactory.ParenthesizedExpression(both.WithoutTrailingTrivia());
        }
        return both.WithLeadingTrivia(test.GetLeadingTrivia()).WithTrailingTrivia(test.GetTrailingTrivia());
    }

    // The member or element binding that an access's "?." leads into ("?.a.b()" → ".a").
    private static ExpressionSyntax FirstBinding(ExpressionSyntax whenNotNull)
    {
        foreach (var node in whenNotNull.DescendantNodesAndSelf())
        {
            if (node is MemberBindingExpressionSyntax or ElementBindingExpressionSyntax)
            {
                return (ExpressionSyntax)node;
            }
        }
        return whenNotNull;
    }

    private static ExpressionSyntax BindTo(ExpressionSyntax receiver, ExpressionSyntax binding) => binding switch
    {
        MemberBindingExpressionSyntax m => SyntaxFactory.MemberAccessExpression(SyntaxKind.SimpleMemberAccessExpression, receiver, m.Name).WithTriviaFrom(m),
        ElementBindingExpressionSyntax e => SyntaxFactory.ElementAccessExpression(receiver, e.ArgumentList).WithTriviaFrom(e),
        _ => binding,
    };

    /// <summary>== or != when the pattern is a bare null test without a name, else null.</summary>
    private static SyntaxKind? AsComparison(IsPatternExpressionSyntax node)
    {
        var negated = false;
        var pattern = node.Pattern;
        while (true)
        {
            switch (pattern)
            {
                case ParenthesizedPatternSyntax p:
                    pattern = p.Pattern;
                    continue;
                case UnaryPatternSyntax u when u.OperatorToken.IsKind(SyntaxKind.NotKeyword):
                    negated = !negated;
                    pattern = u.Pattern;
                    continue;
                case ConstantPatternSyntax c when c.Expression.IsKind(SyntaxKind.NullLiteralExpression):
                    return negated ? SyntaxKind.NotEqualsExpression : SyntaxKind.EqualsExpression;
                case RecursivePatternSyntax { Type: null, Designation: null, PositionalPatternClause: null } r
                    when r.PropertyPatternClause is { Subpatterns.Count: 0 }:
                    return negated ? SyntaxKind.EqualsExpression : SyntaxKind.NotEqualsExpression;
                default:
                    return null;
            }
        }
    }

    private static ExpressionSyntax Compare(IsPatternExpressionSyntax node, SyntaxKind kind)
    {
        var token = SyntaxFactory.Token(kind == SyntaxKind.EqualsExpression ? SyntaxKind.EqualsEqualsToken : SyntaxKind.ExclamationEqualsToken)
            .WithLeadingTrivia(node.IsKeyword.LeadingTrivia)
            .WithTrailingTrivia(node.IsKeyword.TrailingTrivia);
        var literal = SyntaxFactory.LiteralExpression(SyntaxKind.NullLiteralExpression).WithTrailingTrivia(node.Pattern.GetTrailingTrivia());
        return SyntaxFactory.BinaryExpression(kind, node.Expression, token, literal);
    }

    /// <summary><paramref name="expression"/><c>.AliveOrNull()</c>, in parentheses where the expression needs them.</summary>
    private static ExpressionSyntax Wrap(ExpressionSyntax expression)
    {
        var leading = expression.GetLeadingTrivia();
        var trailing = expression.GetTrailingTrivia();
        var inner = expression.WithoutTrivia();
        if (!IsPrimary(inner))
        {
            inner = SyntaxFactory.ParenthesizedExpression(inner);
        }
        return SyntaxFactory.InvocationExpression(
                SyntaxFactory.MemberAccessExpression(SyntaxKind.SimpleMemberAccessExpression, inner, SyntaxFactory.IdentifierName(EngineObjectNullAnalyzer.AliveOrNull)))
            .WithLeadingTrivia(leading)
            .WithTrailingTrivia(trailing);
    }

    private static ExpressionSyntax Reassign(AssignmentExpressionSyntax node)
    {
        var target = node.Left.WithoutTrivia();
        var coalesce = SyntaxFactory.BinaryExpression(
            SyntaxKind.CoalesceExpression,
            Wrap(target).WithTrailingTrivia(SyntaxFactory.Space),
            SyntaxFactory.Token(SyntaxKind.QuestionQuestionToken).WithTrailingTrivia(SyntaxFactory.Space),
            node.Right);
        var equals = SyntaxFactory.Token(SyntaxKind.EqualsToken).WithLeadingTrivia(node.OperatorToken.LeadingTrivia).WithTrailingTrivia(node.OperatorToken.TrailingTrivia);
        return SyntaxFactory.AssignmentExpression(SyntaxKind.SimpleAssignmentExpression, node.Left, equals, coalesce);
    }

    private static bool IsPrimary(ExpressionSyntax e) => e is IdentifierNameSyntax or GenericNameSyntax or InvocationExpressionSyntax
        or ElementAccessExpressionSyntax or ParenthesizedExpressionSyntax or ThisExpressionSyntax or BaseExpressionSyntax
        or MemberBindingExpressionSyntax or ElementBindingExpressionSyntax or ObjectCreationExpressionSyntax
        || e is MemberAccessExpressionSyntax { RawKind: (int)SyntaxKind.SimpleMemberAccessExpression }
        || e.IsKind(SyntaxKind.SuppressNullableWarningExpression);

    // Read twice by the rewrite, so only a variable, a field or a chain of them.
    private static bool IsPlainPlace(ExpressionSyntax e) => e switch
    {
        IdentifierNameSyntax => true,
        MemberAccessExpressionSyntax m => m.IsKind(SyntaxKind.SimpleMemberAccessExpression) && (m.Expression is ThisExpressionSyntax || IsPlainPlace(m.Expression)),
        _ => false,
    };

    private static bool Imports(CompilationUnitSyntax unit)
    {
        foreach (var u in unit.Usings)
        {
            if (u.Alias is null && u.StaticKeyword.IsKind(SyntaxKind.None) && u.Name?.ToString() == EngineNamespace)
            {
                return true;
            }
        }
        // Code inside the engine's namespace (or below it) sees it without an import.
        foreach (var member in unit.Members)
        {
            if (member is BaseNamespaceDeclarationSyntax ns && (ns.Name.ToString() + ".").StartsWith(EngineNamespace + ".", StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    // Inserted in order: System first, then the others alphabetically, as the house style sorts them.
    private static CompilationUnitSyntax AddImport(CompilationUnitSyntax unit)
    {
        var directive = SyntaxFactory.UsingDirective(SyntaxFactory.ParseName(EngineNamespace))
            .WithUsingKeyword(SyntaxFactory.Token(SyntaxKind.UsingKeyword).WithTrailingTrivia(SyntaxFactory.Space))
            .WithTrailingTrivia(SyntaxFactory.EndOfLine("\n"));
        var usings = unit.Usings;
        var at = usings.Count;
        for (var i = 0; i < usings.Count; i++)
        {
            var name = usings[i].Name?.ToString() ?? string.Empty;
            if (usings[i].Alias is not null || !usings[i].StaticKeyword.IsKind(SyntaxKind.None) || !usings[i].GlobalKeyword.IsKind(SyntaxKind.None))
            {
                continue;
            }
            var isSystem = name == "System" || name.StartsWith("System.", StringComparison.Ordinal);
            if (!isSystem && string.CompareOrdinal(name, EngineNamespace) > 0)
            {
                at = i;
                break;
            }
        }
        if (usings.Count == 0)
        {
            directive = directive.WithTrailingTrivia(SyntaxFactory.EndOfLine("\n"), SyntaxFactory.EndOfLine("\n"));
            var first = unit.GetLeadingTrivia();
            return unit.WithoutLeadingTrivia().WithUsings(SyntaxFactory.SingletonList(directive.WithLeadingTrivia(first)));
        }
        if (at == 0)
        {
            // Keep the file's header comment above the first directive.
            var header = usings[0].GetLeadingTrivia();
            usings = usings.Replace(usings[0], usings[0].WithoutLeadingTrivia());
            directive = directive.WithLeadingTrivia(header);
        }
        return unit.WithUsings(usings.Insert(at, directive));
    }
}
