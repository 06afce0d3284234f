/*
 * Turns function names into callable addresses by reading the library's file on disk. Find asks
 * dladdr which file holds the anchor's address, ReadFunctions looks up the file values of the
 * anchor and the wanted names, and the gap between the anchor's two values shifts the rest to
 * where they are loaded. The answer is all or nothing, and a null makes WindowEventHooks.Install
 * return false.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace PracticePlayer.Desktop.Window;

/// <summary>
/// Finds functions that a loaded shared library contains but does not export, by its ELF symbol
/// table. The window library keeps its windowing layer's callback setters private; reaching them
/// is what lets every input event be queued as it arrives rather than read back as a state.
/// </summary>
internal static unsafe class NativeSymbols
{
    private const uint SymbolTable = 2; // SHT_SYMTAB
    private const int Function = 2;     // STT_FUNC

    /// <summary>
    /// Filled in by dladdr, which writes all four pointers in this order; only FileName is read,
    /// but dropping or moving a field would break the native layout.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr FileBase;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    /// <summary>
    /// The addresses of <paramref name="names"/> in the library that exports <paramref name="anchor"/>
    /// (an exported function, whose own entry fixes where the library was loaded), or null when the
    /// library or a name cannot be found.
    /// </summary>
    public static Dictionary<string, IntPtr>? Find(IntPtr anchor, string anchorName, params string[] names)
    {
        if (!OperatingSystem.IsLinux() || anchor == IntPtr.Zero) return null;
        try
        {
            var path = LibraryPath(anchor);
            if (path is null) return null;
            var table = ReadFunctions(path, [anchorName, .. names]);
            if (!table.TryGetValue(anchorName, out var anchorValue)) return null;
            // The loader shifts the whole library by one amount. If the anchor runs at
            // 0x7f0000001500 and its file value is 0x1500, the bias is 0x7f0000000000, and a
            // function with value 0x2300 is at 0x7f0000002300.
            var bias = (long)anchor - (long)anchorValue;
            var found = new Dictionary<string, IntPtr>();
            foreach (var n in names)
            {
                // One missing name fails the whole lookup, because the caller indexes the result
                // by every name without checking.
                if (!table.TryGetValue(n, out var v)) return null;
                found[n] = (IntPtr)((long)v + bias);
            }
            return found;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException
                                     or EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    private static string? LibraryPath(IntPtr address)
    {
        // Depending on the glibc version, dladdr is exported by libc itself or by libdl, so the
        // first that has it is used.
        foreach (var libc in new[] { "libc.so.6", "libdl.so.2" })
        {
            if (!NativeLibrary.TryLoad(libc, out var handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "dladdr", out var fn)) continue;
            DlInfo info;
            var ok = ((delegate* unmanaged[Cdecl]<IntPtr, DlInfo*, int>)fn)(address, &info);
            // Zero means failure for dladdr. The path belongs to the loader, so it is copied to a
            // managed string and not freed.
            return ok != 0 && info.FileName != IntPtr.Zero ? Marshal.PtrToStringUTF8(info.FileName) : null;
        }
        return null;
    }

    /// <summary>The values of the named function symbols in an ELF64 little-endian file's symbol table.</summary>
    internal static Dictionary<string, ulong> ReadFunctions(string path, IReadOnlyCollection<string> wanted)
    {
        using var f = File.OpenRead(path);
        var header = ReadAt(f, 0, 64);
        if (header[0] != 0x7f || header[1] != 'E' || header[2] != 'L' || header[3] != 'F' || header[4] != 2 || header[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28));
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3a));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3c));
        // Section reads fields up to offset 0x2c of an entry, so entries shorter than the ELF64
        // size of 64 are refused.
        if (entrySize < 64 || count == 0) throw new InvalidDataException("no section headers");
        var sections = ReadAt(f, sectionsAt, entrySize * count);

        (long offset, long size, uint link) Section(int i)
        {
            var s = sections.AsSpan(i * entrySize);
            return ((long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x18..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x20..]),
                BinaryPrimitives.ReadUInt32LittleEndian(s[0x28..]));
        }

        var result = new Dictionary<string, ulong>();
        var want = wanted.Select(Encoding.ASCII.GetBytes).ToArray();
        for (var i = 0; i < count; i++)
        {
            // Only the full symbol table lists private functions. A stripped library has none,
            // which leaves the result empty and makes Find return null.
            if (BinaryPrimitives.ReadUInt32LittleEndian(sections.AsSpan(i * entrySize + 4)) != SymbolTable) continue;
            var (symOffset, symSize, link) = Section(i);
            // A symbol table's link field is the index of the section that holds its names.
            if (link >= count) throw new InvalidDataException("symbol table without strings");
            var (strOffset, strSize, _) = Section((int)link);
            var symbols = ReadAt(f, symOffset, checked((int)symSize));
            var strings = ReadAt(f, strOffset, checked((int)strSize));
            // An ELF64 symbol takes 24 bytes: name offset at 0, type and binding at 4, value at 8.
            for (var at = 0; at + 24 <= symbols.Length; at += 24)
            {
                var sym = symbols.AsSpan(at, 24);
                // The low four bits are the type and the high four the binding, so a local
                // function (0x02) passes just as a global one (0x12) does.
                if ((sym[4] & 0xf) != Function) continue;
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                // Offset 0 means no name; a negative one is an unsigned offset too large for an
                // int.
                if (nameAt <= 0 || nameAt >= strings.Length) continue;
                var end = Array.IndexOf(strings, (byte)0, nameAt);
                if (end < 0) continue;
                var name = strings.AsSpan(nameAt, end - nameAt);
                // Comparing bytes avoids making a string for each symbol. If a name occurs twice,
                // the later symbol wins.
                foreach (var w in want)
                    if (name.SequenceEqual(w)) result[Encoding.ASCII.GetString(w)] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        return result;
    }

    private static byte[] ReadAt(FileStream f, long offset, int length)
    {
        if (offset < 0 || length < 0 || offset + length > f.Length) throw new InvalidDataException("section outside the file");
        var buffer = new byte[length];
        f.Position = offset;
        f.ReadExactly(buffer);
        return buffer;
    }
}
