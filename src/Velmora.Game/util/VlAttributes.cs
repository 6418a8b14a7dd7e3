namespace Velmora.GameUtils;

/// <summary>Editor hint: hide the field while <see cref="ConditionalSourceField"/> equals <see cref="HideWhenEqualToValue"/>. No run-time effect.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class VlBoolHideAttribute(string conditionalSourceField, bool hideWhenEqualToValue = false) : Attribute
{
    public string ConditionalSourceField { get; } = conditionalSourceField;

    public bool HideWhenEqualToValue { get; } = hideWhenEqualToValue;
}

/// <summary>Editor hint: show the field read-only. No run-time effect.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class VlReadOnlyAttribute : Attribute;
