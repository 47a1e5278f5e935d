using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;

namespace SceneFieldSuppressor;

/// <summary>
/// Scene fields are filled by the scene loader by name, which the compiler cannot see. A private field
/// marked [SerializeField] that the code never assigns is therefore not a mistake; every other field that
/// is never assigned still is.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class SceneFieldSuppressor : DiagnosticSuppressor
{
    private static readonly SuppressionDescriptor NeverAssigned = new(
        "SCENE0649",
        "CS0649",
        "The scene loader assigns fields marked [SerializeField].");

    public override ImmutableArray<SuppressionDescriptor> SupportedSuppressions => ImmutableArray.Create(NeverAssigned);

    public override void ReportSuppressions(SuppressionAnalysisContext context)
    {
        foreach (var diagnostic in context.ReportedDiagnostics)
        {
            var tree = diagnostic.Location.SourceTree;
            if (tree is null)
            {
                continue;
            }

            var model = context.GetSemanticModel(tree);
            var node = tree.GetRoot(context.CancellationToken).FindNode(diagnostic.Location.SourceSpan);
            if (model.GetDeclaredSymbol(node, context.CancellationToken) is IFieldSymbol field && IsSceneField(field))
            {
                context.ReportSuppression(Suppression.Create(NeverAssigned, diagnostic));
            }
        }
    }

    private static bool IsSceneField(IFieldSymbol field)
    {
        foreach (var attribute in field.GetAttributes())
        {
            if (attribute.AttributeClass?.Name == "SerializeFieldAttribute")
            {
                return true;
            }
        }

        return false;
    }
}
