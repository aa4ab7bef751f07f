namespace Shoal.Tools.Content;

/// <summary>The protobuf schema of the scripts: content/proto compiled into a Lua table.</summary>
public sealed partial class ContentBuilder
{
    /// <summary>The content folder of the .proto files that the scripts and the game server share.</summary>
    public const string ProtoFolder = "proto";

    /// <summary>The module whose scripts carry the schema; the host runs it at every start, so every module can require it.</summary>
    public const string ProtoSchemaModule = "Lobby";

    /// <summary>The schema's script key, required as "Lobby.Proto.Schema".</summary>
    public const string ProtoSchemaScriptKey = ProtoSchemaModule + "/" + ScriptsFolder + "/Proto/Schema" + ScriptKeyExtension;

    /// <summary>
    /// Compiles every .proto file below content/proto with protoc and adds the schema to the
    /// lobby's scripts. Without a proto folder there is no schema.
    /// </summary>
    private void AddProtoSchema(List<ModuleSource> modules)
    {
        if (!HasProtoFiles(out var folder, out var files))
        {
            return;
        }

        var lobby = modules.FirstOrDefault(m => m.Name == ProtoSchemaModule);
        if (lobby is null)
        {
            Warn($"{ProtoFolder}: there is no \"{ProtoSchemaModule}\" module to carry the protobuf schema; it is not built");
            return;
        }

        if (lobby.Scripts.ContainsKey(ProtoSchemaScriptKey))
        {
            throw HandWrittenSchema();
        }

        lobby.Scripts[ProtoSchemaScriptKey] = CompileProtoSchema(folder, files);
    }

    private bool HasProtoFiles(out string folder, out List<string> files)
    {
        var protoFolder = Path.Combine(_source, ProtoFolder);
        folder = protoFolder;
        files = Directory.Exists(protoFolder)
            ? [.. EnumerateSourceFiles(protoFolder).Where(f => f.EndsWith(".proto", StringComparison.Ordinal)).Select(f => SourcePath.Relative(protoFolder, f))]
            : [];
        return files.Count > 0;
    }

    private static ContentBuildException HandWrittenSchema() =>
        new($"modules/{ProtoSchemaModule}/{ScriptsFolder}/Proto/Schema.lua: the build writes this script from {ProtoFolder}/; rename or remove the file");

    private static string CompileProtoSchema(string folder, List<string> files)
    {
        var set = ProtocCompiler.Compile(folder, files, ProtoFolder);
        var schema = ProtoSchemaWriter.Write(set, files, ProtoFolder);
        using var lua = new LuaSyntaxChecker();
        lua.Check(schema, $"{ProtoFolder} (Proto/Schema.lua)");
        return schema;
    }
}
