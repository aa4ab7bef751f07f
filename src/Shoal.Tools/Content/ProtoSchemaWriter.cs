using System.Text;
using Google.Protobuf.Reflection;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Shoal.Tools.Content;

/// <summary>
/// Turns a descriptor set into the Lua schema that the scripts' protobuf codec reads (format:
/// content/README.md, "proto/"): every message by its full name with its fields in number order,
/// every enum with its values, and the short names of the messages of the content's own files,
/// which are the protocol names on the wire. The text is the same for the same descriptor set.
/// </summary>
internal static class ProtoSchemaWriter
{
    /// <summary>The schema as a Lua chunk that returns it.</summary>
    public static string Write(FileDescriptorSet set, IReadOnlyCollection<string> ownFiles, string shownFolder)
    {
        var messages = new SortedDictionary<string, (DescriptorProto Message, FileDescriptorProto File)>(StringComparer.Ordinal);
        var enums = new SortedDictionary<string, EnumDescriptorProto>(StringComparer.Ordinal);
        var names = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in set.File)
        {
            var prefix = file.Package.Length == 0 ? string.Empty : file.Package + ".";
            foreach (var message in file.MessageType)
            {
                Collect(message, prefix + message.Name, file, messages, enums);
                if (ownFiles.Contains(file.Name))
                {
                    if (names.TryGetValue(message.Name, out var other) && other != prefix + message.Name)
                    {
                        throw new ContentBuildException(
                            $"{shownFolder}/{file.Name}: the message name \"{message.Name}\" is taken by \"{other}\" already; protocol names must be unique");
                    }

                    names[message.Name] = prefix + message.Name;
                }
            }

            foreach (var enumType in file.EnumType)
            {
                enums[prefix + enumType.Name] = enumType;
            }
        }

        var text = new StringBuilder();
        text.Append("-- The protobuf schema of content/proto, written by the content build; do not edit.\n");
        text.Append("return {\n  messages = {\n");
        foreach (var (fullName, (message, file)) in messages)
        {
            if (message.Options?.MapEntry == true)
            {
                continue;
            }

            text.Append("    [\"").Append(fullName).Append("\"] = {\n");
            foreach (var field in message.Field.OrderBy(f => f.Number))
            {
                text.Append("      ").Append(Field(field, file, fullName, messages, shownFolder)).Append(",\n");
            }

            text.Append("    },\n");
        }

        text.Append("  },\n  enums = {\n");
        foreach (var (fullName, enumType) in enums)
        {
            text.Append("    [\"").Append(fullName).Append("\"] = {");
            text.AppendJoin(",", enumType.Value.Select(v => $" {v.Name} = {v.Number}"));
            text.Append(" },\n");
        }

        text.Append("  },\n  names = {\n");
        foreach (var (shortName, fullName) in names)
        {
            text.Append("    ").Append(shortName).Append(" = \"").Append(fullName).Append("\",\n");
        }

        return text.Append("  },\n}\n").ToString();
    }

    private static void Collect(
        DescriptorProto message,
        string fullName,
        FileDescriptorProto file,
        SortedDictionary<string, (DescriptorProto, FileDescriptorProto)> messages,
        SortedDictionary<string, EnumDescriptorProto> enums)
    {
        messages[fullName] = (message, file);
        foreach (var nested in message.NestedType)
        {
            Collect(nested, fullName + "." + nested.Name, file, messages, enums);
        }

        foreach (var enumType in message.EnumType)
        {
            enums[fullName + "." + enumType.Name] = enumType;
        }
    }

    private static string Field(
        FieldDescriptorProto field,
        FileDescriptorProto file,
        string owner,
        SortedDictionary<string, (DescriptorProto Message, FileDescriptorProto File)> messages,
        string shownFolder)
    {
        var entry = new StringBuilder($"{{ name = \"{field.Name}\", number = {field.Number}, ");
        var typeName = field.TypeName.TrimStart('.');
        if (field.Type == Type.Group)
        {
            throw new ContentBuildException($"{shownFolder}/{file.Name}: {owner}.{field.Name} is a group, which the scripts' codec does not read");
        }

        if (field.Type == Type.Message && messages.TryGetValue(typeName, out var target) && target.Message.Options?.MapEntry == true)
        {
            var key = target.Message.Field.Single(f => f.Number == 1);
            var value = target.Message.Field.Single(f => f.Number == 2);
            entry.Append($"type = \"map\", key = \"{TypeText(key.Type)}\", value = \"{TypeText(value.Type)}\"");
            if (value.Type is Type.Message or Type.Enum)
            {
                entry.Append($", {(value.Type == Type.Message ? "message" : "enum")} = \"{value.TypeName.TrimStart('.')}\"");
            }

            return entry.Append(" }").ToString();
        }

        entry.Append($"type = \"{TypeText(field.Type)}\"");
        if (field.Type == Type.Message)
        {
            entry.Append($", message = \"{typeName}\"");
        }
        else if (field.Type == Type.Enum)
        {
            entry.Append($", enum = \"{typeName}\"");
        }

        if (field.Label == Label.Repeated)
        {
            entry.Append(", repeated = true");
            var packable = field.Type is not (Type.String or Type.Bytes or Type.Message);
            var packedByDefault = file.Syntax is "proto3";
            if (packable && (field.Options?.HasPacked == true ? field.Options.Packed : packedByDefault))
            {
                entry.Append(", packed = true");
            }
        }
        else if (field.Proto3Optional || (file.Syntax is "" or "proto2" && field.Label != Label.Repeated))
        {
            // Explicit presence: written whenever set, even to its default; absent reads as nil.
            entry.Append(", optional = true");
        }

        return entry.Append(" }").ToString();
    }

    private static string TypeText(Type type) => type switch
    {
        Type.Double => "double",
        Type.Float => "float",
        Type.Int64 => "int64",
        Type.Uint64 => "uint64",
        Type.Int32 => "int32",
        Type.Fixed64 => "fixed64",
        Type.Fixed32 => "fixed32",
        Type.Bool => "bool",
        Type.String => "string",
        Type.Message => "message",
        Type.Bytes => "bytes",
        Type.Uint32 => "uint32",
        Type.Enum => "enum",
        Type.Sfixed32 => "sfixed32",
        Type.Sfixed64 => "sfixed64",
        Type.Sint32 => "sint32",
        Type.Sint64 => "sint64",
        _ => throw new ContentBuildException($"the field type {type} is not known to the scripts' codec"),
    };
}
