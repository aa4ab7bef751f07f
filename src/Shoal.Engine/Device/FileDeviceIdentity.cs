namespace Shoal.Engine.Device;

/// <summary>
/// A device identifier made once (a random 32-digit hexadecimal text) and kept in the file
/// "device_id" of a folder, the persistent data directory unless given.
/// </summary>
public sealed class FileDeviceIdentity : IDeviceIdentity
{
    /// <summary>The file's name inside the folder.</summary>
    public const string FileName = "device_id";

    private readonly string? _folder;
    private string? _id;

    /// <summary>Creates the identity over a folder (the persistent data directory when null).</summary>
    public FileDeviceIdentity(string? folder = null) => _folder = folder;

    /// <inheritdoc />
    public string UniqueIdentifier => _id ??= LoadOrCreate();

    private string LoadOrCreate()
    {
        var folder = _folder ?? Application.PersistentDataPath;
        var path = Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (text.Length == 32 && text.All(Uri.IsHexDigit))
                {
                    return text;
                }

                Log.Warning($"Device id file {path} is damaged; making a new id.");
            }

            var id = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(folder);
            var temp = path + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
            return id;
        }
        catch (IOException e)
        {
            // An unwritable data folder still gets an id for this run.
            Log.Warning($"Device id could not be stored in {path}: {e.Message}");
            return Guid.NewGuid().ToString("N");
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Warning($"Device id could not be stored in {path}: {e.Message}");
            return Guid.NewGuid().ToString("N");
        }
    }
}
