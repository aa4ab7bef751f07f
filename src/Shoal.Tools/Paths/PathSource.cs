/*
 * Turns a JSON document of nested objects into the PathObject tree that PathExporter walks.
 * Control runs from Read through Parse into ReadObject, which calls itself for the children, so a
 * parent is built only after its whole subtree has been checked. The small readers at the end
 * check one value's JSON type and convert it. Nothing is kept between calls, and the first problem
 * found ends the reading, so a caller gets a complete tree or an exception.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Shoal.Tools.Content;

namespace Shoal.Tools.Paths;

/// <summary>
/// Reads a path source file (format: PathSources.md) into its object tree. Problems stop with a
/// <see cref="ContentBuildException"/> that names the file and the object.
/// </summary>
internal static class PathSource
{
    /// <summary>
    /// Compared by exact case, so "Name" is refused. A member that ReadObject learns to read must
    /// be added here too, or the check rejects it first.
    /// </summary>
    private static readonly string[] ObjectMembers = ["name", "position", "active", "path", "children"];
    private static readonly string[] PathMembers = ["waypoints", "closed"];

    /// <summary>Reads and checks the file at <paramref name="path"/>, shown in messages as <paramref name="shownAs"/>.</summary>
    public static PathObject Read(string path, string shownAs) => Parse(SourceFiles.ReadDefinition(path, shownAs), shownAs);

    /// <summary>Checks an already parsed source document (its root object).</summary>
    public static PathObject Parse(JsonObject root, string shownAs) => ReadObject(root, shownAs, "the root object");

    /// <summary>
    /// On entry, where describes the object by its place, such as "child 2 of the root object";
    /// once a name is read it becomes object "reef", and messages about its children build on that.
    /// </summary>
    private static PathObject ReadObject(JsonObject node, string shownAs, string where)
    {
        // The indexer gives null both for a missing member and for a JSON null, so either one
        // selects the default, here and for the other optional members.
        var name = node["name"] is null ? string.Empty : Text(node["name"], shownAs, where, "\"name\"");
        if (name.Length > 0)
        {
            where = $"object \"{name}\"";
        }

        // Without this check a misspelled member would silently take its default: "activ": false
        // would leave the object active. It runs after the name is read so that the message can
        // use it.
        foreach (var (member, _) in node)
        {
            if (!ObjectMembers.Contains(member, StringComparer.Ordinal))
            {
                throw Problem(shownAs, where, $"unknown member \"{member}\" (known: {string.Join(", ", ObjectMembers)})");
            }
        }

        var position = node["position"] is null ? Vector3.Zero : Vector(node["position"], shownAs, where, "\"position\"");
        // Missing means active; Flag runs only when a value is present.
        var active = node["active"] is null || Flag(node["active"], shownAs, where, "\"active\"");
        PathComponent? path = null;
        if (node["path"] is not null)
        {
            if (name.Length == 0)
            {
                throw Problem(shownAs, where, "an object with a path needs a \"name\", which names the path");
            }

            // Only names of objects with a path reach the output tables, so other names may hold
            // any characters.
            CheckName(name, shownAs, where);
            path = ReadPath(node["path"], shownAs, where);
        }

        var children = new List<PathObject>();
        if (node["children"] is not null)
        {
            if (node["children"] is not JsonArray list)
            {
                throw Problem(shownAs, where, "\"children\" must be a list of objects");
            }

            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is not JsonObject child)
                {
                    throw Problem(shownAs, where, $"child {i + 1} is not an object");
                }

                // Inactive objects are read in full as well, so an error below one still stops the
                // reading although the export would skip it.
                children.Add(ReadObject(child, shownAs, $"child {i + 1} of {where}"));
            }
        }

        return new PathObject(name, position, active, path, children);
    }

    private static PathComponent ReadPath(JsonNode? node, string shownAs, string where)
    {
        if (node is not JsonObject path)
        {
            throw Problem(shownAs, where, "\"path\" must be an object { \"waypoints\": [[x, y, z], ...], \"closed\": false }");
        }

        foreach (var (member, _) in path)
        {
            if (!PathMembers.Contains(member, StringComparer.Ordinal))
            {
                throw Problem(shownAs, where, $"unknown member \"{member}\" of \"path\" (known: {string.Join(", ", PathMembers)})");
            }
        }

        // With only its start a path has fewer than four control points, and its curve is undefined.
        if (path["waypoints"] is not JsonArray list || list.Count == 0)
        {
            throw Problem(shownAs, where, "\"waypoints\" must list at least one waypoint [x, y, z]");
        }

        var waypoints = new List<Vector3>();
        for (var i = 0; i < list.Count; i++)
        {
            // A null entry in the list also ends up here and is refused by Vector, with its number
            // counted from 1.
            waypoints.Add(Vector(list[i], shownAs, where, $"waypoint {i + 1}"));
        }

        // The opposite default to "active": a missing "closed" leaves the path open.
        var closed = path["closed"] is not null && Flag(path["closed"], shownAs, where, "\"closed\"");
        return new PathComponent(waypoints, closed);
    }

    // Names go into the Lua and JSON files as they are, between double quotes, without escaping.
    private static void CheckName(string name, string shownAs, string where)
    {
        // A name such as a"b would end the quoted string after the a and break the table.
        if (name.Any(c => c is '"' or '\\' || char.IsControl(c)))
        {
            throw Problem(shownAs, where, "a path's name is written between quotes without escaping, so it cannot hold '\"', '\\' or control characters");
        }
    }

    private static string Text(JsonNode? node, string shownAs, string where, string what) =>
        node is JsonValue value && value.TryGetValue<string>(out var text)
            ? text
            : throw Problem(shownAs, where, $"{what} must be a text");

    private static bool Flag(JsonNode? node, string shownAs, string where, string what) =>
        node is JsonValue value && value.TryGetValue<bool>(out var flag)
            ? flag
            : throw Problem(shownAs, where, $"{what} must be true or false");

    private static Vector3 Vector(JsonNode? node, string shownAs, string where, string what)
    {
        if (node is not JsonArray { Count: 3 } array)
        {
            throw Problem(shownAs, where, $"{what} must be a list of three numbers [x, y, z]");
        }

        Span<float> xyz = stackalloc float[3];
        for (var i = 0; i < 3; i++)
        {
            if (array[i] is not JsonValue value || !value.TryGetValue<double>(out var number))
            {
                throw Problem(shownAs, where, $"{what} must be a list of three numbers [x, y, z]");
            }

            // Positions are single-precision world coordinates, as the engine keeps them.
            var single = (float)number;
            // The cast turns a double too large for single precision into infinity: 1e39 is
            // refused here. 3e9 passes, and only fails in PathExporter if it ends up in an
            // exported point, since that is beyond the 32-bit integer range.
            if (!float.IsFinite(single))
            {
                throw Problem(shownAs, where, $"{what} holds a number out of range");
            }

            xyz[i] = single;
        }

        return new Vector3(xyz[0], xyz[1], xyz[2]);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write throw themselves and can use
    /// it inside a conditional expression, as Text and Flag do.
    /// </summary>
    private static ContentBuildException Problem(string shownAs, string where, string message) => new($"{shownAs}: {where}: {message}");
}
