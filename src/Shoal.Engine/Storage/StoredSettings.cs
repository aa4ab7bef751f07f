using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Shoal.Engine;

/// <summary>
/// A small persistent key/value store of int, float and string values (audio switches, the chosen
/// language...). Values are kept in memory; <see cref="Save"/> writes them to
/// "stored_settings.json" in <see cref="Folder"/> through a temporary file, so that a crash or a
/// second process never leaves a half-written file. A damaged file gives one warning and empty
/// settings. Main thread only.
/// </summary>
public static class StoredSettings
{
    /// <summary>The name of the file inside <see cref="Folder"/>.</summary>
    public const string FileName = "stored_settings.json";

    // The values in memory live for the process (a restart keeps them), in the engine's process object.
    private static StoredValues State => EngineProcess.Current.Get<StoredValues>();

    /// <summary>The folder of the settings file; the persistent data directory unless set.</summary>
    public static string Folder
    {
        get => State.Folder ?? Application.PersistentDataPath;
        set
        {
            State.Folder = value;
            Reload();
        }
    }

    /// <summary>True when a value was changed and not yet saved.</summary>
    public static bool IsDirty => State.Dirty;

    /// <summary>True when a value of any kind is stored under the key.</summary>
    public static bool HasKey(string key)
    {
        EnsureLoaded();
        return State.Values.ContainsKey(key);
    }

    /// <summary>The int stored under the key, or the default when there is none or it is of another kind.</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return State.Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    /// <summary>The float stored under the key, or the default when there is none or it is of another kind.</summary>
    public static float GetFloat(string key, float defaultValue = 0f)
    {
        EnsureLoaded();
        return State.Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    /// <summary>The string stored under the key, or the default when there is none or it is of another kind.</summary>
    public static string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return State.Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    /// <summary>Stores an int under the key.</summary>
    public static void SetInt(string key, int value) => Set(key, value);

    /// <summary>Stores a float under the key.</summary>
    public static void SetFloat(string key, float value) => Set(key, value);

    /// <summary>Stores a string under the key.</summary>
    public static void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    /// <summary>Removes the key.</summary>
    public static void DeleteKey(string key)
    {
        EnsureLoaded();
        if (State.Values.Remove(key))
        {
            State.Dirty = true;
        }
    }

    /// <summary>Removes every key.</summary>
    public static void DeleteAll()
    {
        EnsureLoaded();
        if (State.Values.Count > 0)
        {
            State.Values.Clear();
            State.Dirty = true;
        }
    }

    /// <summary>Writes the values to the file, replacing it whole.</summary>
    public static void Save()
    {
        EnsureLoaded();
        var root = new JsonObject();
        foreach (var (key, value) in State.Values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            root[key] = value switch
            {
                int i => new JsonObject { ["int"] = i },
                float f => new JsonObject { ["float"] = f },
                string s => new JsonObject { ["string"] = s },
                _ => throw new InvalidOperationException("unreachable"),
            };
        }

        var folder = Folder;
        Directory.CreateDirectory(folder);
        var target = Path.Combine(folder, FileName);
        var temporary = target + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(temporary, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        File.Move(temporary, target, overwrite: true);
        State.Dirty = false;
    }

    /// <summary>Saves when something changed since the last save.</summary>
    public static void SaveIfDirty()
    {
        MainThread.CheckAccess(nameof(StoredSettings));
        if (State.Dirty)
        {
            Save();
        }
    }

    /// <summary>Forgets the values in memory and reads the file again (unsaved changes are lost).</summary>
    public static void Reload()
    {
        State.Values.Clear();
        State.Dirty = false;
        State.Loaded = false;
        EnsureLoaded();
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        State.Values[key] = value;
        State.Dirty = true;
    }

    private static void EnsureLoaded()
    {
        // Every entry passes through here: the values have no lock, so they belong to the main thread.
        MainThread.CheckAccess(nameof(StoredSettings));
        if (State.Loaded)
        {
            return;
        }

        State.Loaded = true;
        var path = Path.Combine(Folder, FileName);
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                       ?? throw new JsonException("the file is not a JSON object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry || entry.Count != 1)
                {
                    throw new JsonException($"the entry \"{key}\" is not a typed value");
                }

                var (kind, value) = entry.First();
                State.Values[key] = kind switch
                {
                    "int" => value!.GetValue<int>(),
                    "float" => value!.GetValue<float>(),
                    "string" => value!.GetValue<string>(),
                    _ => throw new JsonException($"the entry \"{key}\" has the unknown kind \"{kind}\""),
                };
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or NullReferenceException)
        {
            State.Values.Clear();
            Log.Warning($"Stored settings in {path} are damaged and were ignored: {e.Message}");
        }
    }

    /// <summary>The settings' state: the values in memory, the folder set, whether the file was read and whether something changed.</summary>
    private sealed class StoredValues
    {
        public Dictionary<string, object> Values { get; } = new(StringComparer.Ordinal);

        public string? Folder { get; set; }

        public bool Loaded { get; set; }

        public bool Dirty { get; set; }
    }
}
