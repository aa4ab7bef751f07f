using System.Reflection;

namespace Shoal.Testing;

/// <summary>A static member that holds state: its type, the member (field, property or event) and the field behind it.</summary>
public sealed record StaticMember(Type DeclaringType, MemberInfo Member, FieldInfo Field)
{
    /// <summary>"Namespace.Type.Member", the way a failure names it.</summary>
    public override string ToString() => $"{DeclaringType.FullName}.{Member.Name}";
}
