using Overprint.Platform.Data;

namespace Overprint.Platform.Security;

/// <summary>Marks a field of <see cref="SealedCode"/> entries: a bundle whose entries ask for too much work is refused.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SealedCodeFieldAttribute : TextFieldCheckAttribute
{
    public override string? Problem(string value) => SealedCode.CostProblem(value);
}
