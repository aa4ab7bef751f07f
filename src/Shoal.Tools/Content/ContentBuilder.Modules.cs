/*
 * Turns the module folders under "modules" into the in-memory list that WriteOutput later packs,
 * and checks them on the way. ReadModules calls ReadModule per folder, which reads the bundle
 * definition and the generated assets first and then sorts the files into scripts or bundle
 * assets. ResolveDependencies and CheckTemplates take the complete module list, because a bundle
 * or template may refer to another module. The records are filled in stages: ReadModule adds a
 * bundle's Assets, ResolveDependencies its Dependencies, and both must be in place before
 * WriteOutput reads them. Input that cannot be built raises a ContentBuildException; doubtful but
 * buildable input goes to Warn.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Shoal.Engine;
using Shoal.Tools.Paths;

namespace Shoal.Tools.Content;

/// <summary>The module sources: bundle definitions, assets, generated assets and scripts.</summary>
public sealed partial class ContentBuilder
{
    /// <summary>The file of a module that says which folders form which bundle.</summary>
    public const string BundleDefinitionFile = "bundles.json";

    /// <summary>The optional file of a module that describes its drawn and synthesised assets.</summary>
    public const string GeneratedAssetsFile = "generated.json";

    /// <summary>The optional file of a module that holds its fish swim paths (src/Shoal.Tools/Paths/PathSources.md).</summary>
    public const string PathSourceFile = "paths.json";

    /// <summary>The folder of a module's Lua sources.</summary>
    public const string ScriptsFolder = "Scripts";

    /// <summary>The extension the host's script keys carry.</summary>
    public const string ScriptKeyExtension = ".lua.txt";

    /// <summary>What a bundle file is called: &lt;module in lower case&gt;/&lt;bundle&gt; + this.</summary>
    public const string BundleExtension = ".bundle";

    /// <summary>Asset kinds the host can load out of a bundle.</summary>
    private static readonly HashSet<string> AssetExtensions = new(StringComparer.Ordinal)
    {
        ".prefab", ".png", ".jpg", ".jpeg", ".wav", ".ogg", ".mp3", ".ttf", ".ttc", ".otf", ".txt", ".json", ".bytes", ".csv", ".mat",
    };

    /// <summary>
    /// The name has no "/" or ".", so it stays one path segment in asset names and script keys, and
    /// a "Module/name" dependency can be split at its first slash.
    /// </summary>
    private static readonly Regex ModuleName = new("^[A-Za-z][A-Za-z0-9_]*$", RegexOptions.CultureInvariant);
    /// <summary>
    /// Only lower case is allowed because the name goes unchanged into the bundle's file name, next
    /// to the lower-cased module name.
    /// </summary>
    private static readonly Regex BundleName = new("^[a-z0-9][a-z0-9_-]*$", RegexOptions.CultureInvariant);
    /// <summary>
    /// Applied to one path segment at a time. A dot is refused because require uses dots as folder
    /// separators, so "a.b.lua" would be ambiguous with "a/b.lua".
    /// </summary>
    private static readonly Regex ScriptSegment = new("^[A-Za-z0-9_-]+$", RegexOptions.CultureInvariant);

    /// <summary>
    /// Folders are taken in ordinal order, so the list does not depend on how the file system
    /// enumerates them. One Lua checker serves all modules and is disposed on return, so nothing
    /// that outlives this call may hold on to it.
    /// </summary>
    private List<ModuleSource> ReadModules()
    {
        var folder = Path.Combine(_source, "modules");
        if (!Directory.Exists(folder))
        {
            throw new ContentBuildException($"{Shown(folder)}: the folder is missing (one folder per content module)");
        }

        var modules = new List<ModuleSource>();
        // Maps the lower-case name to the name as written. On a case-sensitive disk "Reef" and
        // "reef" can both exist; the second finds the key "reef" taken and is refused, which keeps
        // output folders and bundle file names unique.
        var byLowerName = new Dictionary<string, string>(StringComparer.Ordinal);
        using var lua = new LuaSyntaxChecker();
        foreach (var directory in Directory.EnumerateDirectories(folder).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(directory);
            // Must come before the name check, which would refuse a dot folder and stop the build
            // instead of passing over it.
            if (name.StartsWith('.'))
            {
                continue;
            }

            if (!ModuleName.IsMatch(name))
            {
                throw new ContentBuildException($"{Shown(directory)}: \"{name}\" cannot name a module (letters, digits and \"_\", starting with a letter)");
            }

            var lower = name.ToLowerInvariant();
            if (byLowerName.TryGetValue(lower, out var other))
            {
                throw new ContentBuildException(
                    $"{Shown(directory)}: the modules \"{other}\" and \"{name}\" differ only in letter case; both would live in the folder \"{lower}\"");
            }

            byLowerName[lower] = name;
            modules.Add(ReadModule(directory, name, lua));
        }

        if (modules.Count == 0)
        {
            throw new ContentBuildException($"{Shown(folder)}: there is no module");
        }

        if (!modules.Any(m => m.Name == "Lobby"))
        {
            Warn($"{Shown(folder)}: there is no \"Lobby\" module; the host updates and runs it at every start");
        }

        return modules;
    }

    /// <summary>
    /// Bundles and generated assets are read first because the walk over the files needs both: the
    /// one to find an asset's owner, the other to catch an asset defined twice. The folder checks
    /// and the path tables follow the walk, since they depend on what it collected.
    /// </summary>
    private ModuleSource ReadModule(string directory, string name, LuaSyntaxChecker lua)
    {
        var lower = name.ToLowerInvariant();
        var bundles = ReadBundleDefinition(directory, name);
        var generated = ReadGeneratedAssets(directory);
        var scripts = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);

        foreach (var file in EnumerateSourceFiles(directory))
        {
            var relative = SourcePath.Relative(directory, file);
            var shown = Shown(file);
            // The comparison is with the path relative to the module, so only files directly in
            // the module folder are skipped. A "paths.json" in a subfolder is handled as an
            // ordinary asset.
            if (relative is BundleDefinitionFile or GeneratedAssetsFile or PathSourceFile)
            {
                continue;
            }

            if (relative.StartsWith(ScriptsFolder + "/", StringComparison.Ordinal))
            {
                // The slice drops "Scripts/", which is 7 + 1 characters: "Scripts/UI/Menu.lua" of
                // module Lobby is passed on as "UI/Menu.lua" and comes back under the key
                // "Lobby/Scripts/UI/Menu.lua.txt".
                var (key, text) = ReadScript(name, relative[(ScriptsFolder.Length + 1)..], file, shown, lua);
                scripts[key] = text;
                continue;
            }

            // A file without a bundle stops the build rather than being left out unnoticed. This
            // also covers asset files directly in the module folder, since a bundle owns only what
            // lies below its folders.
            var bundle = BundleOf(bundles, relative)
                ?? throw new ContentBuildException(
                    $"{shown}: the asset is in no bundle; add its folder to a bundle in modules/{name}/{BundleDefinitionFile}");
            // Lower-cased for the checks only, so "Fish.PNG" is accepted while the asset name
            // keeps its spelling.
            var extension = Path.GetExtension(relative).ToLowerInvariant();
            if (!AssetExtensions.Contains(extension))
            {
                throw new ContentBuildException(
                    $"{shown}: unknown asset type \"{Path.GetExtension(relative)}\" (known: {string.Join(" ", AssetExtensions.Order(StringComparer.Ordinal))})");
            }

            // Without this check the generated loop below would add a second asset of the same
            // name to the bundle.
            if (generated.ContainsKey(relative))
            {
                throw new ContentBuildException($"{shown}: the asset exists as a file and in modules/{name}/{GeneratedAssetsFile}; keep one");
            }

            if (extension == ".json")
            {
                // JSON assets are read by the scripts as plain JSON: a broken one stops here.
                _ = SourceFiles.ParseShipped(SourceFiles.ReadText(file, shown), shown);
            }
            else if (extension == ".mat")
            {
                // Materials name their shader; which shaders exist is the renderer's business.
                if (SourceFiles.ParseShipped(SourceFiles.ReadText(file, shown), shown) is not System.Text.Json.Nodes.JsonObject material
                    || material["shader"] is not System.Text.Json.Nodes.JsonValue shader || shader.GetValueKind() != System.Text.Json.JsonValueKind.String)
                {
                    throw new ContentBuildException($"{shown}: a material is a JSON object with a \"shader\" name (src/Shoal.Engine/Assets/MaterialFile.cs)");
                }
            }

            seen.Add(relative);
            // An asset from disk carries its file and no generator; the loop below does the
            // reverse. WriteOutput renders when a generator is set and reads the file otherwise,
            // so one of the two has to be present.
            bundle.Assets.Add(new AssetSource(name + "/" + relative, AssetBundlePath.ToFullPath(name + "/" + relative), file, null, shown));
        }

        foreach (var (relative, asset) in generated)
        {
            var shown = $"modules/{name}/{GeneratedAssetsFile} \"{relative}\"";
            var bundle = BundleOf(bundles, relative)
                ?? throw new ContentBuildException($"{shown}: the asset is in no bundle; add its folder to a bundle in modules/{name}/{BundleDefinitionFile}");
            bundle.Assets.Add(new AssetSource(name + "/" + relative, AssetBundlePath.ToFullPath(name + "/" + relative), null, asset, shown));
        }

        foreach (var bundle in bundles)
        {
            foreach (var folder in bundle.Folders)
            {
                // Definitions use "/", so the folder is converted to the platform's separator
                // before the disk is asked. A folder that holds nothing but generated assets needs
                // no directory: "Art" passes when "Art/wave.png" is in the generated assets.
                var onDisk = Directory.Exists(Path.Combine(directory, folder.Replace('/', Path.DirectorySeparatorChar)));
                if (!onDisk && !generated.Keys.Any(g => g.StartsWith(folder + "/", StringComparison.Ordinal)))
                {
                    throw new ContentBuildException(
                        $"modules/{name}/{BundleDefinitionFile}: bundle \"{bundle.ShortName}\" names the folder \"{folder}\", which does not exist");
                }
            }

            // A folder may exist and be empty, so this is only a warning; WriteOutput still
            // creates the bundle and lists it in the manifest.
            if (bundle.Assets.Count == 0)
            {
                Warn($"modules/{name}/{BundleDefinitionFile}: bundle \"{bundle.ShortName}\" holds no asset");
            }

            // Disk assets and generated assets were appended in two runs. Sorting by ordinal name
            // merges them into one fixed order, which WriteOutput carries into the archive and the
            // manifest's asset list.
            bundle.Assets.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        }

        // Has to follow the file walk: a hand-written script that collides with a path table is
        // recognised by its key already being in the scripts.
        AddPathTables(directory, name, scripts, lua);

        if (name == "Lobby" && !scripts.ContainsKey("Lobby/Scripts/Main" + ScriptKeyExtension))
        {
            Warn($"modules/{name}/{ScriptsFolder}: there is no Main.lua; the host runs \"Lobby.Main\" once the lobby is loaded");
        }

        return new ModuleSource(name, lower, directory, bundles, scripts);
    }

    /// <summary>
    /// Exports the module's path source, when it has one, and adds the two Lua tables to its scripts
    /// as Paths/PathName and Paths/PathWayPoints (required as "&lt;Module&gt;.Paths.PathName").
    /// </summary>
    private void AddPathTables(string directory, string module, SortedDictionary<string, string> scripts, LuaSyntaxChecker lua)
    {
        foreach (var (table, text) in PathTables(directory, module, lua))
        {
            var key = $"{module}/{ScriptsFolder}/Paths/{table}{ScriptKeyExtension}";
            // A source file Scripts/Paths/PathName.lua gets exactly this key. Without the check
            // the assignment below would silently replace its text.
            if (scripts.ContainsKey(key))
            {
                throw HandWrittenPathTable(module, table);
            }

            scripts[key] = text;
        }
    }

    private static ContentBuildException HandWrittenPathTable(string module, string table) =>
        new($"modules/{module}/{ScriptsFolder}/Paths/{table}.lua: the build writes this script from {PathSourceFile}; rename or remove the file");

    /// <summary>The module's two path tables (name, Lua text), checked; none without a path source.</summary>
    private List<(string Table, string Text)> PathTables(string directory, string module, LuaSyntaxChecker lua)
    {
        var path = Path.Combine(directory, PathSourceFile);
        // The path source is optional. The empty list makes the loop in AddPathTables do nothing.
        if (!File.Exists(path))
        {
            return [];
        }

        var shown = Shown(path);
        var exporter = new PathExporter(PathSource.Read(path, shown));
        // The paths are collected before the two Lua texts and WayNames are taken from the
        // exporter; keep this order.
        exporter.CollectPaths();
        List<(string Table, string Text)> tables = [("PathName", exporter.PathNameLua()), ("PathWayPoints", exporter.PathWayPointsLua())];
        foreach (var (table, text) in tables)
        {
            // The exported text passes the same syntax check as a hand-written script. The label
            // names the path source together with the table, because there is no Lua file on disk
            // to point to.
            lua.Check(text, $"{shown} ({table}.lua)");
        }

        // Names are compared case-sensitively, and each repeated name is reported once however
        // often it occurs. The tables are still usable, so this does not stop the build.
        var duplicates = exporter.WayNames.GroupBy(n => n.Name, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        if (duplicates.Count > 0)
        {
            Warn($"{shown}: the path names {string.Join(", ", duplicates)} occur more than once; the Lua point table keeps the last of each");
        }

        return tables;
    }

    /// <summary>
    /// Takes the path below the scripts folder and returns the package key with the source text.
    /// The text is returned only after the checker has accepted it, so a syntax error stops the
    /// build here and not in the running host.
    /// </summary>
    private (string Key, string Text) ReadScript(string module, string relative, string file, string shown, LuaSyntaxChecker lua)
    {
        if (!relative.EndsWith(".lua", StringComparison.Ordinal))
        {
            throw new ContentBuildException($"{shown}: only .lua files belong in {ScriptsFolder}/");
        }

        // For "UI/Menu.lua" this leaves "UI/Menu", whose segments "UI" and "Menu" are tested
        // singly. An inner dot, as in "Menu.old.lua", remains in "Menu.old" and is refused.
        var path = relative[..^".lua".Length];
        foreach (var segment in path.Split('/'))
        {
            if (!ScriptSegment.IsMatch(segment))
            {
                throw new ContentBuildException(
                    $"{shown}: \"{segment}\" cannot be part of a module name for require (letters, digits, \"_\" and \"-\"; dots separate folders)");
            }
        }

        var text = SourceFiles.ReadText(file, shown);
        lua.Check(text, shown);
        return ($"{module}/{ScriptsFolder}/{path}{ScriptKeyExtension}", text);
    }

    /// <summary>
    /// The added "/" keeps the match on whole folder names: the folder "Art" owns "Art/fish.png"
    /// but not "Artwork/fish.png". The first hit is the sole one, because ReadBundleDefinition
    /// refuses overlapping folders. Null means that no bundle owns the path.
    /// </summary>
    private static BundleSource? BundleOf(List<BundleSource> bundles, string relative) =>
        bundles.FirstOrDefault(b => b.Folders.Any(f => relative.StartsWith(f + "/", StringComparison.Ordinal)));

    /// <summary>
    /// Returns the bundles in ordinal name order, still without assets. Dependencies stay as the
    /// texts in the definition, since the modules they name may not have been read yet;
    /// ResolveDependencies turns them into file names.
    /// </summary>
    private List<BundleSource> ReadBundleDefinition(string directory, string module)
    {
        var path = Path.Combine(directory, BundleDefinitionFile);
        var shown = Shown(path);
        var definition = SourceFiles.ReadDefinition(path, shown);
        foreach (var (member, _) in definition)
        {
            // Refusing unknown members makes a misspelt key stop the build instead of being
            // ignored.
            if (member != "bundles")
            {
                throw new ContentBuildException($"{shown}: unknown member \"{member}\" (the file holds \"bundles\")");
            }
        }

        // A missing member, another JSON type and an empty object all end here, so a module has at
        // least one bundle, even one made mostly of scripts.
        if (definition["bundles"] is not JsonObject list || list.Count == 0)
        {
            throw new ContentBuildException($"{shown}: \"bundles\" must be an object of bundle name → {{ \"folders\": [...], \"dependencies\": [...] }}");
        }

        var bundles = new List<BundleSource>();
        // Collects the folders of all bundles handled so far, including the current one. Naming
        // "Art" twice, or "Art" and "Art/UI", is therefore refused within a single bundle too.
        var folderOwner = new List<(string Folder, string Bundle)>();
        foreach (var (bundleName, body) in list.OrderBy(b => b.Key, StringComparer.Ordinal))
        {
            var where = $"{shown}: bundle \"{bundleName}\"";
            if (!BundleName.IsMatch(bundleName))
            {
                throw new ContentBuildException($"{where}: a bundle name is lower-case letters, digits, \"_\" and \"-\"");
            }

            if (body is not JsonObject bundle)
            {
                throw new ContentBuildException($"{where} must be a JSON object");
            }

            foreach (var (member, _) in bundle)
            {
                if (member is not ("folders" or "dependencies"))
                {
                    throw new ContentBuildException($"{where}: unknown member \"{member}\" (known: folders, dependencies)");
                }
            }

            // "folders" is mandatory: when it is absent the node is null, and Strings refuses
            // that. The count check then catches an empty list.
            var folders = Strings(bundle["folders"], $"{where}: \"folders\"");
            if (folders.Count == 0)
            {
                throw new ContentBuildException($"{where}: \"folders\" must name at least one folder");
            }

            foreach (var folder in folders)
            {
                SourcePath.Check(folder, "the folder", where);
                // ReadModule sends everything below this folder to the scripts before it looks for
                // a bundle, so a bundle that named it would never receive a file.
                if (folder == ScriptsFolder || folder.StartsWith(ScriptsFolder + "/", StringComparison.Ordinal))
                {
                    throw new ContentBuildException($"{where}: {ScriptsFolder}/ holds the module's scripts, which go into scripts.bytes, not into a bundle");
                }

                foreach (var (taken, owner) in folderOwner)
                {
                    // The three tests are the same folder, a folder inside a taken one, and a
                    // folder around a taken one. With "Art" taken, "Art/UI" meets the second; with
                    // "Art/UI" taken, "Art" meets the third; "Artwork" meets none.
                    if (folder == taken || folder.StartsWith(taken + "/", StringComparison.Ordinal) || taken.StartsWith(folder + "/", StringComparison.Ordinal))
                    {
                        throw new ContentBuildException($"{where}: the folder \"{folder}\" overlaps \"{taken}\" of bundle \"{owner}\"; an asset belongs to one bundle");
                    }
                }

                folderOwner.Add((folder, bundleName));
            }

            // Unlike "folders", this member may be absent or null; both read as no dependencies.
            var dependencies = bundle["dependencies"] is null ? [] : Strings(bundle["dependencies"], $"{where}: \"dependencies\"");
            // Module "Lobby" with bundle "common" gives the file name "lobby/common.bundle".
            // ResolveDependencies uses this name as the bundle's key across all modules.
            bundles.Add(new BundleSource(
                module,
                bundleName,
                $"{module.ToLowerInvariant()}/{bundleName}{BundleExtension}",
                folders,
                dependencies,
                where));
        }

        return bundles;
    }

    /// <summary>
    /// Returns the descriptions keyed by path within the module, with "/" between folders. Without
    /// the optional file the result is empty, so the caller needs no special case.
    /// </summary>
    private Dictionary<string, GeneratedAsset> ReadGeneratedAssets(string directory)
    {
        var path = Path.Combine(directory, GeneratedAssetsFile);
        var assets = new Dictionary<string, GeneratedAsset>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            return assets;
        }

        var shown = Shown(path);
        foreach (var (relative, description) in SourceFiles.ReadDefinition(path, shown))
        {
            var where = $"{shown}: \"{relative}\"";
            SourcePath.Check(relative, "the asset name", shown);
            if (relative.StartsWith(ScriptsFolder + "/", StringComparison.Ordinal))
            {
                throw new ContentBuildException($"{where}: {ScriptsFolder}/ is for Lua sources only");
            }

            var asset = GeneratedAsset.Parse(description, where);
            // Which extensions fit depends on the kind of asset, so the description has to be
            // parsed first. Letter case is ignored.
            if (!asset.Extensions.Contains(Path.GetExtension(relative), StringComparer.OrdinalIgnoreCase))
            {
                throw new ContentBuildException($"{where}: this kind of asset is written as {string.Join(" or ", asset.Extensions)}");
            }

            assets[relative] = asset;
        }

        return assets;
    }

    /// <summary>
    /// A null node, another JSON type, or one item that is not a text is refused as a whole;
    /// nothing is skipped or converted. Order and repeats are kept for the caller to judge.
    /// </summary>
    private static List<string> Strings(JsonNode? node, string where)
    {
        if (node is not JsonArray array)
        {
            throw new ContentBuildException($"{where} must be a list of texts");
        }

        var result = new List<string>();
        foreach (var item in array)
        {
            if (item is not JsonValue v || !v.TryGetValue<string>(out var text))
            {
                throw new ContentBuildException($"{where} must be a list of texts");
            }

            result.Add(text);
        }

        return result;
    }

    /// <summary>
    /// Turns every bundle's dependency names into bundle file names ("common" in the same module,
    /// "Lobby/common" in another) and refuses unknown names and cycles, which the host's
    /// depth-first loader could not order.
    /// </summary>
    private static void ResolveDependencies(List<ModuleSource> modules)
    {
        var byModule = modules.ToDictionary(m => m.Name, StringComparer.Ordinal);
        // ToDictionary throws on a repeated key. File names are unique here because ReadModules
        // refuses modules that differ only in case, and bundle names are unique keys of one JSON
        // object.
        var all = modules.SelectMany(m => m.Bundles).ToDictionary(b => b.FileName, StringComparer.Ordinal);
        foreach (var bundle in all.Values)
        {
            foreach (var reference in bundle.DependencyRefs)
            {
                var slash = reference.IndexOf('/');
                // In module "Reef", "common" becomes ("Reef", "common") and "Lobby/common" becomes
                // ("Lobby", "common"). The split is at the first slash, and the module must be
                // spelt as its source folder is, not in the lower-case output form.
                var (moduleName, bundleName) = slash < 0 ? (bundle.Module, reference) : (reference[..slash], reference[(slash + 1)..]);
                var target = byModule.TryGetValue(moduleName, out var module)
                    ? module.Bundles.FirstOrDefault(b => b.ShortName == bundleName)
                    : null;
                if (target is null)
                {
                    throw new ContentBuildException(
                        $"{bundle.DefinedIn}: depends on \"{reference}\", which no bundle definition names (write \"name\" or \"Module/name\")");
                }

                // Inside Lobby, "common" and "Lobby/common" mean the same bundle, so repeats are
                // dropped after resolving; the list goes into the manifest as it stands.
                if (!bundle.Dependencies.Contains(target.FileName))
                {
                    bundle.Dependencies.Add(target.FileName);
                }
            }
        }

        // The walk starts once all references are resolved, because it follows Dependencies across
        // modules. A name missing from this map has not been visited.
        var state = new Dictionary<string, bool>(StringComparer.Ordinal); // false: on the path, true: done
        var path = new List<string>();
        // Sorted start names make the same input report the same cycle.
        foreach (var name in all.Keys.Order(StringComparer.Ordinal))
        {
            Visit(name);
        }

        // Depth-first: a bundle is marked false while its dependencies are being visited and true
        // afterwards. Meeting a false one again means the path has led back to it, while a true
        // one is shared by several bundles and needs no second walk.
        void Visit(string name)
        {
            if (state.TryGetValue(name, out var done))
            {
                if (!done)
                {
                    // Cuts off the lead-in that is not part of the loop. With the path a, b, c and
                    // c depending on b, IndexOf gives 1, and the message shows "b → c → b".
                    var cycle = path.Skip(path.IndexOf(name)).Append(name);
                    throw new ContentBuildException($"{all[name].DefinedIn}: dependency cycle {string.Join(" → ", cycle)}");
                }

                return;
            }

            state[name] = false;
            path.Add(name);
            foreach (var dependency in all[name].Dependencies)
            {
                Visit(dependency);
            }

            // Each nested visit has removed its own entry by now, so the last one is this bundle.
            path.RemoveAt(path.Count - 1);
            state[name] = true;
        }
    }

    /// <summary>
    /// Checks every object template the way the engine reads it, and its asset references: an
    /// asset that no bundle holds would only fail on the device. Templates that name component
    /// types this host build does not have yet get a warning instead of the engine's check.
    /// </summary>
    private void CheckTemplates(List<ModuleSource> modules)
    {
        TemplateNames.Register();
        var moduleNames = modules.Select(m => m.Name).ToHashSet(StringComparer.Ordinal);
        // Holds the names from all modules, generated assets included, so a template may refer to
        // either kind in any module. The comparison is case-sensitive.
        var assets = modules.SelectMany(m => m.Bundles).SelectMany(b => b.Assets).Select(a => a.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var asset in modules.SelectMany(m => m.Bundles).SelectMany(b => b.Assets))
        {
            // Generated assets have no file to read and are passed over here.
            if (asset.File is null || !asset.Name.EndsWith(".prefab", StringComparison.Ordinal))
            {
                continue;
            }

            var json = SourceFiles.ReadText(asset.File, asset.ShownAs);
            var template = SourceFiles.ParseDefinition(json, asset.ShownAs);
            foreach (var (text, isAssetReference) in StringsIn(template, false))
            {
                var slash = text.IndexOf('/');
                // Catches asset paths in members other than "asset". "Lobby/Art/fish.png" counts
                // because "Lobby" is a module and ".png" a known type; "Lobby/Main" does not,
                // having no such extension. Values of "asset" are checked whatever they look like.
                var looksLikeOurs = slash > 0 && moduleNames.Contains(text[..slash]) && AssetExtensions.Contains(Path.GetExtension(text).ToLowerInvariant());
                if ((isAssetReference || looksLikeOurs) && !assets.Contains(text))
                {
                    throw new ContentBuildException($"{asset.ShownAs}: unknown asset \"{text}\" (no bundle holds it)");
                }
            }

            // The asset references above have already been checked at this point, so a template
            // with unknown component types skips only the engine's parse.
            var unknownTypes = ComponentTypeNames(template).Where(t => FindComponentType(t, asset.ShownAs) is null).Distinct().Order(StringComparer.Ordinal).ToList();
            if (unknownTypes.Count > 0)
            {
                Warn($"{asset.ShownAs}: component type(s) {string.Join(", ", unknownTypes)} unknown to this host build; the template's components are not checked");
                continue;
            }

            try
            {
                // The parsed template is thrown away; the call is made for its exception, which is
                // rethrown with the source path in front.
                _ = ObjectTemplate.Parse(json, asset.Name);
            }
            catch (TemplateException e)
            {
                throw new ContentBuildException($"{asset.ShownAs}: {e.Message}", e);
            }
        }
    }

    /// <summary>
    /// Null means the type is unknown, which the caller turns into a warning. A TemplateException
    /// from the lookup stops the build instead.
    /// </summary>
    private static Type? FindComponentType(string name, string shownAs)
    {
        try
        {
            return ComponentTypes.Find(name);
        }
        catch (TemplateException e)
        {
            throw new ContentBuildException($"{shownAs}: {e.Message}", e);
        }
    }

    /// <summary>The "type" of every component of every object of a template.</summary>
    private static IEnumerable<string> ComponentTypeNames(JsonObject obj)
    {
        // Recurses through "children" and passes over absent lists and components without a "type"
        // text, since it only gathers names.
        if (obj["components"] is JsonArray components)
        {
            foreach (var component in components)
            {
                if (component?["type"] is JsonValue v && v.TryGetValue<string>(out var type))
                {
                    yield return type;
                }
            }
        }

        if (obj["children"] is JsonArray children)
        {
            foreach (var child in children.OfType<JsonObject>())
            {
                foreach (var type in ComponentTypeNames(child))
                {
                    yield return type;
                }
            }
        }
    }

    /// <summary>Every string of a JSON tree, and whether it is the value of an asset reference { "asset": ... }.</summary>
    private static IEnumerable<(string Text, bool IsAssetReference)> StringsIn(JsonNode? node, bool underAsset)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (name, value) in obj)
                {
                    // The flag is decided anew for each member, so it holds only for a text
                    // directly under "asset". In { "asset": { "x": "y" } } the text "y" is not
                    // marked.
                    foreach (var found in StringsIn(value, name == "asset"))
                    {
                        yield return found;
                    }
                }

                break;
            case JsonArray array:
                foreach (var item in array)
                {
                    // Texts in a list are not marked as references, even when the list is the
                    // value of "asset".
                    foreach (var found in StringsIn(item, false))
                    {
                        yield return found;
                    }
                }

                break;
            // Numbers, booleans and nulls match no case and yield nothing.
            case JsonValue value when value.TryGetValue<string>(out var s):
                yield return (s, underAsset);
                break;
        }
    }

    /// <summary>
    /// Folder is the lower-case name used in the output, Directory the source folder. The sorted
    /// dictionary hands the scripts to the package writer in ordinal key order.
    /// </summary>
    private sealed record ModuleSource(string Name, string Folder, string Directory, List<BundleSource> Bundles, SortedDictionary<string, string> Scripts);

    /// <summary>
    /// DependencyRefs holds the references as written, and DefinedIn is the prefix for error
    /// messages about this bundle.
    /// </summary>
    private sealed record BundleSource(string Module, string ShortName, string FileName, List<string> Folders, List<string> DependencyRefs, string DefinedIn)
    {
        public List<AssetSource> Assets { get; } = [];

        /// <summary>
        /// Empty until ResolveDependencies fills it with bundle file names; WriteOutput copies it
        /// into the manifest.
        /// </summary>
        public List<string> Dependencies { get; } = [];
    }

    /// <summary>
    /// Either File or Generated is set, depending on where the bytes come from. ShownAs names the
    /// source in messages.
    /// </summary>
    private sealed record AssetSource(string Name, string FullPath, string? File, GeneratedAsset? Generated, string ShownAs);
}
