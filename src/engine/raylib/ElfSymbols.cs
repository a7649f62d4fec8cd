using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Engine.Raylib;

/// <summary>
/// Function symbols of a 64-bit little-endian ELF file, local ones included, from its symbol tables; and the file a
/// loaded address belongs to. Linux only; anything unreadable answers empty or null.
/// </summary>
internal static class ElfSymbols
{
    private const uint SymbolTable = 2;
    private const uint DynamicSymbolTable = 11;
    private const int FunctionType = 2;

    /// <summary>The value (address relative to the load base) of each named function defined in the file.</summary>
    public static Dictionary<string, ulong> Functions(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>();
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return found;
        }
        if (file.Length < 64 || file[0] != 0x7F || file[1] != 'E' || file[2] != 'L' || file[3] != 'F' || file[4] != 2 || file[5] != 1)
            return found;
        var span = file.AsSpan();
        var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        if (sectionSize < 64 || sectionsAt <= 0 || sectionsAt + (long)sectionSize * sectionCount > file.Length)
            return found;

        for (var s = 0; s < sectionCount; s++)
        {
            var symbols = Section(file, sectionsAt + (long)s * sectionSize, out var type, out var link, out var entrySize);
            if ((type != SymbolTable && type != DynamicSymbolTable) || entrySize < 24 || link <= 0 || link >= sectionCount)
                continue;
            var strings = Section(file, sectionsAt + (long)link * sectionSize, out _, out _, out _);
            for (var at = 0; at + entrySize <= symbols.Length; at += entrySize)
            {
                var symbol = symbols.Slice(at, entrySize);
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                var defined = BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]) != 0;
                if ((symbol[4] & 0xF) != FunctionType || !defined || nameAt <= 0 || nameAt >= strings.Length)
                    continue;
                var rest = strings[nameAt..];
                var end = rest.IndexOf((byte)0);
                var name = Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                if (names.Contains(name))
                    found.TryAdd(name, BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]));
            }
        }
        return found;
    }

    // A section's bytes (empty when they lie outside the file), from its header at the given offset.
    private static ReadOnlySpan<byte> Section(byte[] file, long headerAt, out uint type, out int link, out int entrySize)
    {
        var header = file.AsSpan((int)headerAt, 64);
        type = BinaryPrimitives.ReadUInt32LittleEndian(header[4..]);
        var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
        var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
        link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
        entrySize = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]);
        return offset >= 0 && size >= 0 && offset + size <= file.Length ? file.AsSpan((int)offset, (int)size) : ReadOnlySpan<byte>.Empty;
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process, from /proc/self/maps; null when none is.</summary>
    public static string? MappedFile(nint address)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines("/proc/self/maps");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var at = (ulong)address;
        foreach (var line in lines)
        {
            // "start-end perms offset dev inode   path"
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 6 || fields[0].Split('-') is not [var from, var to])
                continue;
            if (!ulong.TryParse(from, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start)
                || !ulong.TryParse(to, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end))
                continue;
            if (at >= start && at < end)
                return fields[5].StartsWith('/') ? fields[5].Trim() : null;
        }
        return null;
    }
}
