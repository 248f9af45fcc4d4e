/*
 * Reports null tests that look only at the reference of an engine object. Initialize looks up the
 * EngineObject type once per compilation and hands it to three syntax callbacks, for conditional
 * access, for ?? and ??=, and for is patterns. The callbacks find the tested expression, ask
 * IsRawEngineObject whether it is an engine object that did not come straight from
 * EngineObject.Alive, and report the one shared rule with the operator text as its argument.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Kelvarn.Analyzers;

/// <summary>
/// Engine objects overload == so a destroyed one equals null; ?., ??, is null and patterns test only the reference,
/// so on an engine object they read a destroyed object as alive. Write == null, != null or if (obj) instead.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class EngineObjectNullCheckAnalyzer : DiagnosticAnalyzer
{
    public const string Id = "KV0001";

    private static readonly DiagnosticDescriptor s_rule = new(
        Id,
        "Reference-only null test on an engine object",
        "'{0}' on an engine object tests the reference only and reads a destroyed object as alive; use == null, != null, EngineObject.IsAlive(x) or EngineObject.Alive(x)?.Member",
        "Correctness",
        DiagnosticSeverity.Warning,
        isEnabledByDefault: true);

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(s_rule);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        // Callbacks may run in parallel. They share only the descriptor and the type symbol, both
        // immutable; any mutable state added here would need its own synchronisation.
        context.EnableConcurrentExecution();
        context.RegisterCompilationStartAction(start =>
        {
            var engineObject = start.Compilation.GetTypeByMetadataName("Kelvarn.Engine.EngineObject");
            // A compilation that cannot resolve the type has no engine objects to check, so no
            // callbacks are registered.
            if (engineObject is null)
            {
                return;
            }
            start.RegisterSyntaxNodeAction(c => CheckConditionalAccess(c, engineObject), SyntaxKind.ConditionalAccessExpression);
            start.RegisterSyntaxNodeAction(c => CheckCoalesce(c, engineObject), SyntaxKind.CoalesceExpression, SyntaxKind.CoalesceAssignmentExpression);
            start.RegisterSyntaxNodeAction(c => CheckIsPattern(c, engineObject), SyntaxKind.IsPatternExpression);
        });
    }

    /// <summary>An engine object tested by reference: not one that went through EngineObject.Alive first.</summary>
    private static bool IsRawEngineObject(SyntaxNodeAnalysisContext c, ExpressionSyntax e, INamedTypeSymbol engineObject)
    {
        if (!IsEngineObject(c.SemanticModel.GetTypeInfo(e, c.CancellationToken).Type, engineObject))
        {
            return false;
        }
        // Parentheses are peeled off so that (EngineObject.Alive(x))?.Name is recognised as a call
        // to Alive.
        while (e is ParenthesizedExpressionSyntax p)
        {
            e = p.Expression;
        }
        // The method is compared by its symbol, not by its text: a method called Alive on another
        // type gives no exemption.
        return !(e is InvocationExpressionSyntax
            && c.SemanticModel.GetSymbolInfo(e, c.CancellationToken).Symbol is IMethodSymbol m
            && m.Name == "Alive"
            && SymbolEqualityComparer.Default.Equals(m.ContainingType, engineObject));
    }

    private static bool IsEngineObject(ITypeSymbol? type, INamedTypeSymbol engineObject)
    {
        // Walking up the base types makes derived classes count as well. An expression without a
        // type arrives as null and gives false.
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (SymbolEqualityComparer.Default.Equals(t, engineObject))
            {
                return true;
            }
        }
        return false;
    }

    private static void CheckConditionalAccess(SyntaxNodeAnalysisContext c, INamedTypeSymbol engineObject)
    {
        var node = (ConditionalAccessExpressionSyntax)c.Node;
        if (IsRawEngineObject(c, node.Expression, engineObject))
        {
            // The operator token here is only the question mark, so the message text is written
            // out in full.
            c.ReportDiagnostic(Diagnostic.Create(s_rule, node.OperatorToken.GetLocation(), "?."));
        }
    }

    private static void CheckCoalesce(SyntaxNodeAnalysisContext c, INamedTypeSymbol engineObject)
    {
        ExpressionSyntax left;
        SyntaxToken op;
        // The two registered kinds have different node classes: ?? is a binary expression, ??= an
        // assignment. The cast in the other branch relies on no further kinds being registered for
        // this callback.
        if (c.Node is BinaryExpressionSyntax b)
        {
            left = b.Left;
            op = b.OperatorToken;
        }
        else
        {
            var a = (AssignmentExpressionSyntax)c.Node;
            left = a.Left;
            op = a.OperatorToken;
        }
        if (IsRawEngineObject(c, left, engineObject))
        {
            c.ReportDiagnostic(Diagnostic.Create(s_rule, op.GetLocation(), op.Text));
        }
    }

    private static void CheckIsPattern(SyntaxNodeAnalysisContext c, INamedTypeSymbol engineObject)
    {
        var node = (IsPatternExpressionSyntax)c.Node;
        if (!IsRawEngineObject(c, node.Expression, engineObject))
        {
            return;
        }
        // Type patterns (x is Button b) on an engine object are fine where the type is the point; null and
        // property patterns decide on the reference alone.
        if (TestsNull(node.Pattern))
        {
            // The pattern's source text completes the message, so x is not null is shown as 'is
            // not null'.
            c.ReportDiagnostic(Diagnostic.Create(s_rule, node.IsKeyword.GetLocation(), "is " + node.Pattern));
        }
    }

    /// <summary>
    /// Looks through not and parentheses to the inner pattern: not null leads to the null literal
    /// and gives true. A property pattern without a type, such as { } or { Name: "a" }, is true
    /// because it matches on a non-null reference. Button { } and Button b name a type and give
    /// false.
    /// </summary>
    private static bool TestsNull(PatternSyntax pattern) => pattern switch
    {
        ConstantPatternSyntax k => k.Expression.IsKind(SyntaxKind.NullLiteralExpression),
        UnaryPatternSyntax u => TestsNull(u.Pattern),
        RecursivePatternSyntax r => r.Type is null,
        ParenthesizedPatternSyntax p => TestsNull(p.Pattern),
        _ => false,
    };
}
