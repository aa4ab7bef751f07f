using System.Runtime.InteropServices;
using ELFSharp.ELF;
using ELFSharp.ELF.Sections;
using Raylib_cs;

namespace Shoal.Desktop.Input;

/// <summary>
/// Addresses of functions and data inside the loaded window library that it does not export: the
/// GLFW it is built with (statically, its symbols hidden) and its own GLFW callbacks. The library
/// ships with its symbol table, so each address is the library's load address plus the symbol's
/// value there; the load address and the file come from the C library's dladdr on an exported
/// function, and the file's exported functions must land where the loader put them, or nothing
/// is trusted.
/// </summary>
internal sealed partial class RaylibInternals
{
    private readonly Dictionary<string, ulong> _symbols;
    private readonly IntPtr _base;

    private RaylibInternals(string path, IntPtr loadAddress, Dictionary<string, ulong> symbols)
    {
        Path = path;
        _base = loadAddress;
        _symbols = symbols;
    }

    /// <summary>The library file.</summary>
    public string Path { get; }

    /// <summary>
    /// Reads the loaded library's symbol table for <paramref name="names"/>. Null, with the reason
    /// in <paramref name="problem"/>, when the library or one of the names cannot be found or the
    /// file does not match what is loaded.
    /// </summary>
    public static RaylibInternals? Find(IReadOnlyCollection<string> names, out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux())
        {
            problem = "reading the window library's symbols is done on Linux only";
            return null;
        }

        try
        {
            var handle = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var exported = new[] { "InitWindow", "PollInputEvents", "GetWindowHandle" };
            var addresses = exported.Select(name => NativeLibrary.GetExport(handle, name)).ToArray();
            if (dladdr(addresses[0], out var info) == 0 || info.FileName == IntPtr.Zero)
            {
                problem = "dladdr does not know the window library";
                return null;
            }

            var path = Marshal.PtrToStringUTF8(info.FileName)!;
            var wanted = new HashSet<string>(names.Concat(exported), StringComparer.Ordinal);
            var symbols = new Dictionary<string, ulong>(StringComparer.Ordinal);
            using (var elf = ELFReader.Load(path))
            {
                if (!elf.TryGetSection(".symtab", out var section) || section is not ISymbolTable table)
                {
                    problem = $"{path} has no symbol table";
                    return null;
                }

                foreach (var entry in table.Entries)
                {
                    if (entry is SymbolEntry<ulong> symbol && symbol.Value != 0 && wanted.Contains(symbol.Name))
                    {
                        symbols[symbol.Name] = symbol.Value;
                    }
                }
            }

            var found = new RaylibInternals(path, info.BaseAddress, symbols);
            if (wanted.FirstOrDefault(n => !symbols.ContainsKey(n)) is { } missing)
            {
                problem = $"{path} has no symbol {missing}";
                return null;
            }

            for (var i = 0; i < exported.Length; i++)
            {
                if (found.Address(exported[i]) != addresses[i])
                {
                    problem = $"{path} on disk does not match the loaded library";
                    return null;
                }
            }

            return found;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or ArgumentException or InvalidOperationException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Where <paramref name="name"/> is in memory.</summary>
    public IntPtr Address(string name) => (IntPtr)((ulong)_base + _symbols[name]);

    [LibraryImport("libc")]
    private static partial int dladdr(IntPtr address, out DlInfo info);

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr BaseAddress;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }
}
