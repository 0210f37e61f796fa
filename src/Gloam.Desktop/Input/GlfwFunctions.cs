using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Gloam.Desktop.Input;

/// <summary>
/// Finds GLFW's functions inside raylib's native library, which links GLFW in. Where the library exports them they
/// are taken by name; the Linux build keeps them local, but its own symbol table still lists them, so their addresses
/// follow from where the library was loaded. Null where neither works (the host then polls raylib's state).
/// </summary>
internal static class GlfwFunctions
{
    /// <summary>Addresses of the setters for the key, character, mouse button and scroll callbacks, or null.</summary>
    public static (nint Key, nint Char, nint MouseButton, nint Scroll)? FindCallbackSetters()
    {
        string[] names = ["glfwSetKeyCallback", "glfwSetCharCallback", "glfwSetMouseButtonCallback", "glfwSetScrollCallback"];
        // raylib has loaded its library already; this only finds it again.
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint library)) return null;
        try
        {
            var found = new nint[names.Length];
            bool all = true;
            for (int i = 0; i < names.Length; i++) all &= NativeLibrary.TryGetExport(library, names[i], out found[i]);
            if (!all && OperatingSystem.IsLinux()) all = FindLocal(library, names, found);
            return all ? (found[0], found[1], found[2], found[3]) : null;
        }
        finally { NativeLibrary.Free(library); }
    }

    /// <summary>Finds local functions through the ELF symbol table of the loaded library, checked against two exports.</summary>
    private static bool FindLocal(nint library, string[] names, nint[] found)
    {
        const string anchor = "PollInputEvents", check = "InitWindow";
        if (!NativeLibrary.TryGetExport(library, anchor, out nint anchorAddress)
            || !NativeLibrary.TryGetExport(library, check, out nint checkAddress)) return false;
        try
        {
            if (MappedFile(anchorAddress) is not { } path) return false;
            var symbols = ReadFunctionSymbols(File.ReadAllBytes(path), [.. names, anchor, check]);
            if (symbols.Count != names.Length + 2) return false;
            // A shared library's symbol values are offsets from its load address; the second export proves the offset.
            nint bias = anchorAddress - (nint)symbols[anchor];
            if (bias + (nint)symbols[check] != checkAddress) return false;
            for (int i = 0; i < names.Length; i++) found[i] = bias + (nint)symbols[names[i]];
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException or OverflowException)
        {
            return false;
        }
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process, from /proc/self/maps.</summary>
    private static string? MappedFile(nint address)
    {
        ulong at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6) continue;
            var range = parts[0].Split('-');
            if (range.Length == 2
                && ulong.TryParse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong start)
                && ulong.TryParse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong end)
                && at >= start && at < end)
                return parts[5].Trim() is var path && path.StartsWith('/') ? path : null;
        }
        return null;
    }

    /// <summary>
    /// Values of the named function symbols in a 64-bit little-endian ELF file's symbol table; a name listed twice with
    /// different values is left out, as it cannot be told apart.
    /// </summary>
    private static Dictionary<string, ulong> ReadFunctionSymbols(ReadOnlySpan<byte> elf, string[] names)
    {
        const int SymbolTable = 2, FunctionType = 2, SymbolSize = 24, SectionSize = 64;
        var result = new Dictionary<string, ulong>();
        var ambiguous = new HashSet<string>();
        if (elf.Length < 64 || !elf[..6].SequenceEqual("\u007FELF\u0002\u0001"u8)) return result;
        var wanted = Array.ConvertAll(names, n => System.Text.Encoding.ASCII.GetBytes(n + "\0"));
        var sections = elf[checked((int)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]))..];
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        for (int s = 0; s < sectionCount; s++)
        {
            var section = sections.Slice(s * SectionSize, SectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable) continue;
            var table = Contents(elf, section);
            var text = Contents(elf, sections.Slice(checked((int)BinaryPrimitives.ReadUInt32LittleEndian(section[40..]) * SectionSize), SectionSize));
            for (int at = 0; at + SymbolSize <= table.Length; at += SymbolSize)
            {
                var symbol = table.Slice(at, SymbolSize);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if ((symbol[4] & 0xF) != FunctionType || value == 0) continue;
                var name = text[checked((int)BinaryPrimitives.ReadUInt32LittleEndian(symbol))..];
                for (int i = 0; i < names.Length; i++)
                {
                    if (!name.StartsWith(wanted[i])) continue;
                    if (result.TryGetValue(names[i], out ulong earlier) && earlier != value) ambiguous.Add(names[i]);
                    result[names[i]] = value;
                }
            }
        }
        foreach (var name in ambiguous) result.Remove(name);
        return result;
    }

    /// <summary>The bytes of the section whose header is <paramref name="header"/>.</summary>
    private static ReadOnlySpan<byte> Contents(ReadOnlySpan<byte> elf, ReadOnlySpan<byte> header)
        => elf.Slice(checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[24..])), checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[32..])));
}
