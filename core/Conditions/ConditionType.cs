namespace Quillmar.Framework.Conditions;

/// <summary>How a composite condition combines its children.</summary>
public enum ConditionType
{
    And = 0,
    Or = 1,
}
