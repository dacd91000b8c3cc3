/*
 * Loads a whole ELF file into memory, checks its header, then walks the section headers for symbol
 * tables and collects the values of the wanted functions. Each symbol's name comes from the string
 * table its section links to. The small readers at the end fetch every multi-byte field by byte
 * offset.
 */
using System.Runtime.CompilerServices;

namespace Morrowgate.Desktop.Input;

/// <summary>The addresses of named functions in a 64-bit little-endian ELF file's symbol table.</summary>
internal static class ElfSymbols
{
    /// <summary>
    /// Null means the file could not be read or failed a check; a name that was not found is simply
    /// missing from the result.
    /// </summary>
    public static Dictionary<string, ulong>? Read(string path, params string[] names)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (IOException)
        {
            return null;
        }
        if (file.Length < 64 || file[0] != 0x7F || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F'
            || file[4] != 2 || file[5] != 1)
            return null;
        ulong sections = U64(file, 0x28);
        int entrySize = U16(file, 0x3A), count = U16(file, 0x3C);
        if (entrySize < 64 || sections + (ulong)(entrySize * count) > (ulong)file.Length) return null;
        var wanted = new HashSet<string>(names);
        var found = new Dictionary<string, ulong>();
        for (int i = 0; i < count; i++)
        {
            int header = (int)sections + i * entrySize;
            if (U32(file, header + 4) != 2) continue; // SHT_SYMTAB
            ulong offset = U64(file, header + 0x18), size = U64(file, header + 0x20), step = U64(file, header + 0x38);
            int linked = (int)U32(file, header + 0x28);
            if (step < 24 || linked >= count || offset + size > (ulong)file.Length) return null;
            int strings = (int)sections + linked * entrySize;
            ulong stringsAt = U64(file, strings + 0x18), stringsSize = U64(file, strings + 0x20);
            if (stringsAt + stringsSize > (ulong)file.Length) return null;
            for (ulong s = offset; s + 24 <= offset + size; s += step)
            {
                uint nameAt = U32(file, (int)s);
                // The low four bits of the info byte hold the type: 0x12 & 0xF is 2, a function.
                if ((file[(int)s + 4] & 0xF) != 2 || nameAt >= stringsSize) continue; // functions only
                int start = (int)(stringsAt + nameAt), end = start;
                while (end < file.Length && file[end] != 0) end++;
                var name = System.Text.Encoding.ASCII.GetString(file, start, end - start);
                // The value is stored as the file gives it, with no load base added; a later
                // symbol of the same name replaces an earlier one.
                if (wanted.Contains(name)) found[name] = U64(file, (int)s + 8);
            }
        }
        return found;
    }

    /// <summary>
    /// Uses the machine's byte order, so it suits little-endian machines.
    /// </summary>
    static ushort U16(byte[] b, int at) => Unsafe.ReadUnaligned<ushort>(ref b[at]);
    static uint U32(byte[] b, int at) => Unsafe.ReadUnaligned<uint>(ref b[at]);
    static ulong U64(byte[] b, int at) => Unsafe.ReadUnaligned<ulong>(ref b[at]);
}
