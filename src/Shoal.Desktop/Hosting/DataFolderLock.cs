using System.Net;
using System.Net.Sockets;

namespace Shoal.Desktop.Hosting;

/// <summary>
/// The data folder held for the life of the process: a lock file in it, opened for writing and
/// shared with nobody. Two games on one folder would each run a game server on the same database
/// and overwrite each other's files; the second is refused at start. Opening the file for writing
/// also finds a folder that cannot be written before anything is built or started in it. The lock
/// goes with the process, however it ends (the system drops it with the file handle).
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name in the data folder.</summary>
    public const string FileName = "shoal.lock";

    // Windows' "in use by another process"; elsewhere the held lock is told apart by the folder
    // being writable (a folder that is not gives another error anyway).
    private const int SharingViolation = unchecked((int)0x80070020);

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>
    /// Takes the data folder <paramref name="folder"/> (created when missing), or fails with a
    /// <see cref="IOException"/> whose message says in one line why it cannot be used.
    /// </summary>
    public static DataFolderLock Take(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            file.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            file.Write(pid);
            file.Flush();
            return new DataFolderLock(file);
        }
        catch (IOException e) when (e.HResult == SharingViolation || IsWritable(folder))
        {
            throw new IOException($"the data folder {folder} is in use by another Shoal; close that one or choose another folder with --data-dir", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the data folder {folder} cannot be written ({e.Message}); make it writable or choose another with --data-dir", e);
        }
    }

    /// <summary>
    /// Fails with a one-line <see cref="IOException"/> when nothing can listen on 127.0.0.1 at
    /// <paramref name="port"/> (another program holds it), before anything is started for the game.
    /// </summary>
    public static void CheckConsolePort(int port)
    {
        try
        {
            // Bound, never listening: a client that tries the port meanwhile is refused and tries
            // again, rather than reaching a listener that goes away.
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            probe.Bind(new IPEndPoint(IPAddress.Loopback, port));
        }
        catch (SocketException e)
        {
            throw new IOException($"--lua-console {port}: 127.0.0.1:{port} cannot be listened on ({e.Message}); choose another port", e);
        }
    }

    /// <inheritdoc />
    public void Dispose() => _file.Dispose();

    private static bool IsWritable(string folder)
    {
        var probe = Path.Combine(folder, FileName + "." + Guid.NewGuid().ToString("N") + ".probe");
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
