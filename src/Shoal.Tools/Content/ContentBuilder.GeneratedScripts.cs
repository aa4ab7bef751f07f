namespace Shoal.Tools.Content;

/// <summary>
/// The scripts the build writes from other sources (the protobuf schema from proto/, the path
/// tables from each module's paths.json), written as plain source files for a folder of script
/// sources: script development runs the modules' .lua files as they are on disk, and these
/// scripts must come from the same sources the build reads.
/// </summary>
public sealed partial class ContentBuilder
{
    /// <summary>
    /// Writes the generated scripts of <paramref name="modulesFolder"/> (a content folder's
    /// "modules", whose "proto" folder lies beside it) into <paramref name="outputFolder"/> at
    /// their source paths: Lobby/Scripts/Proto/Schema.lua, &lt;Module&gt;/Scripts/Paths/PathName.lua
    /// and PathWayPoints.lua. Files whose text did not change are left alone; .lua files that the
    /// sources no longer produce are deleted. The sources are only read. A source that does not
    /// compile, or a hand-written copy of a generated script, fails with
    /// <see cref="ContentBuildException"/> and leaves the output as it was.
    /// </summary>
    public static ContentBuildResult WriteGeneratedScripts(string modulesFolder, string outputFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(modulesFolder);
        var modules = Path.TrimEndingDirectorySeparator(Path.GetFullPath(modulesFolder));
        if (!Directory.Exists(modules))
        {
            throw new ContentBuildException($"{modules}: the folder of script sources does not exist");
        }

        var content = Path.GetDirectoryName(modules) ?? modules;
        var builder = new ContentBuilder(content, outputFolder);
        if (IsInside(builder._output, modules) || IsInside(modules, builder._output))
        {
            throw new ContentBuildException($"{builder._output}: the generated scripts must not share a folder with their sources");
        }

        return builder.WriteGenerated(modules);
    }

    private ContentBuildResult WriteGenerated(string modules)
    {
        _warnings.Clear();
        var scripts = new SortedDictionary<string, string>(StringComparer.Ordinal);
        using (var lua = new LuaSyntaxChecker())
        {
            foreach (var directory in Directory.EnumerateDirectories(modules).Order(StringComparer.Ordinal))
            {
                var module = Path.GetFileName(directory);
                if (!ModuleName.IsMatch(module))
                {
                    continue;
                }

                foreach (var (table, text) in PathTables(directory, module, lua))
                {
                    var relative = $"{module}/{ScriptsFolder}/Paths/{table}.lua";
                    if (File.Exists(Path.Combine(modules, relative)))
                    {
                        throw HandWrittenPathTable(module, table);
                    }

                    scripts[relative] = text;
                }
            }
        }

        if (Directory.Exists(Path.Combine(modules, ProtoSchemaModule)) && HasProtoFiles(out var folder, out var files))
        {
            var relative = $"{ProtoSchemaModule}/{ScriptsFolder}/Proto/Schema.lua";
            if (File.Exists(Path.Combine(modules, relative)))
            {
                throw HandWrittenSchema();
            }

            scripts[relative] = CompileProtoSchema(folder, files);
        }

        // Everything is known before anything is written.
        var written = new List<string>();
        var unchanged = new List<string>();
        var deleted = new List<string>();
        Directory.CreateDirectory(_output);
        foreach (var (relative, text) in scripts)
        {
            var path = Path.Combine(_output, relative);
            if (File.Exists(path) && File.ReadAllText(path) == text)
            {
                unchanged.Add(relative);
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temporary = path + ".tmp";
            File.WriteAllText(temporary, text);
            File.Move(temporary, path, overwrite: true);
            written.Add(relative);
        }

        foreach (var file in Directory.EnumerateFiles(_output, "*.lua", SearchOption.AllDirectories))
        {
            var relative = SourcePath.Relative(_output, file);
            if (!scripts.ContainsKey(relative))
            {
                File.Delete(file);
                deleted.Add(relative);
            }
        }

        return new ContentBuildResult(written, unchanged, deleted, [.. _warnings]);
    }
}
