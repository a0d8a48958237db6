using System.Reflection;

namespace Quillmar.Engine.Serialization;

/// <summary>
/// Members of one type level in the order they were declared. Sorted by metadata token where the runtime has tokens;
/// an ahead-of-time build has none, and there reflection already lists members in declaration order.
/// </summary>
public static class DeclarationOrder
{
    public static IEnumerable<T> Of<T>(T[] members)
        where T : MemberInfo
    {
        ArgumentNullException.ThrowIfNull(members);
        return members.Length > 0 && members.All(m => m.HasMetadataToken()) ? members.OrderBy(m => m.MetadataToken) : members;
    }
}
