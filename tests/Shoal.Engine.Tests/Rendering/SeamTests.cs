/*
 * Reads the compiled instructions of the transform types and fails if any names a type in the
 * rendering namespace or a member of one. MembersUsedBy walks a method's IL byte by byte and
 * resolves the metadata tokens it meets; the test turns each into its declaring type and collects
 * the offending ones, so a failure lists them together. The walk depends on knowing every
 * operand's length, because one wrong step would make it read operand bytes as opcodes.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Shoal.Engine.Tests.Rendering;

/// <summary>The scene tree knows nothing of who draws it: transform code refers to no rendering type.</summary>
[Shoal.Testing.ParallelTestClass("reflection over the engine's code only")]
public sealed class SeamTests
{
    /// <summary>
    /// Keyed by the signed 16-bit value, so two-byte opcodes have negative keys: ceq, 0xFE01, is
    /// -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    [Theory]
    [InlineData(typeof(Transform))]
    [InlineData(typeof(RectTransform))]
    [InlineData(typeof(ChangeMarks))]
    public void Transform_code_refers_to_no_rendering_type(Type type)
    {
        var reached = new List<string>();
        // DeclaredOnly leaves out inherited methods, so each type answers for its own code alone.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var methods = type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)).ToList();
        // Without this, a type whose methods weren't found would pass with nothing checked.
        Assert.NotEmpty(methods);
        foreach (var method in methods)
        {
            foreach (var member in MembersUsedBy(method))
            {
                // A type named directly stands for itself; a method or field is judged by the type
                // that declares it.
                var declaring = member as Type ?? member.DeclaringType;
                if (declaring?.Namespace == "Shoal.Engine.Rendering")
                {
                    reached.Add($"{method.Name} -> {declaring.Name}.{member.Name}");
                }
            }
        }

        Assert.Empty(reached);
    }

    // Members named by the method's instructions (calls, field accesses, types).
    private static IEnumerable<MemberInfo> MembersUsedBy(MethodBase method)
    {
        // Null for a method with no IL, such as an abstract one, which then yields nothing.
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null)
        {
            yield break;
        }

        var module = method.Module;
        // Tokens inside generic code can refer to type parameters, which resolve only with these
        // arguments at hand.
        var genericTypes = method.DeclaringType?.IsGenericType == true ? method.DeclaringType.GetGenericArguments() : null;
        var genericMethods = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var i = 0;
        while (i < il.Length)
        {
            short value = il[i++];
            // 0xFE opens a two-byte opcode; the second byte completes the key, with the cast
            // giving the same negative value as the table.
            if (value == 0xFE)
            {
                value = (short)(0xFE00 | il[i++]);
            }

            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    var token = BitConverter.ToInt32(il, i);
                    MemberInfo? member = null;
                    try
                    {
                        // A token that can't be resolved yields no member, but the walk still
                        // steps over its 4 bytes.
                        member = module.ResolveMember(token, genericTypes, genericMethods);
                    }
                    catch (ArgumentException)
                    {
                    }

                    if (member is not null)
                    {
                        yield return member;
                    }

                    i += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A 4-byte count, then a 4-byte offset for each target: 3 targets take 4 + 12
                    // = 16 bytes.
                    i += 4 + (4 * BitConverter.ToInt32(il, i));
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    i += 8;
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                default:
                    // The remaining operands, among them long branches, strings, 32-bit integers
                    // and single floats, take 4 bytes each.
                    i += 4;
                    break;
            }
        }
    }
}
