/*
 * Parses an ELF image held in memory into a small name-to-symbol map plus the section table needed
 * to turn symbol addresses into file positions. Parse is the only way to get an instance: it
 * checks the header, then the section table, then the symbol table and its strings, and each stage
 * relies on the bounds proved by the one before. TryGet and FileOffsetOf then work on the stored
 * results alone, without the file's bytes.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace BrickVolley.Engine.Input;

/// <summary>
/// The full symbol table (.symtab, local symbols included) of a 64-bit little-endian ELF shared
/// library built for this process's machine. Only the names asked for are kept. Every read is
/// bounds-checked: a damaged, stripped or foreign file yields a reason, never an exception.
/// </summary>
internal sealed class ElfSymbols
{
    /// <summary>
    /// Value is an address in the library's own layout, not a file position; Section indexes the
    /// section table.
    /// </summary>
    internal readonly record struct Symbol(ulong Value, ulong Size, ushort Section);

    private readonly record struct Section(uint Type, ulong Address, ulong Offset, ulong Size);

    private const uint SectionSymtab = 2;
    private const uint SectionNoBits = 8;
    private const int FunctionType = 2;

    private readonly Dictionary<string, Symbol> symbols;
    private readonly Section[] sections;

    private ElfSymbols(Dictionary<string, Symbol> symbols, Section[] sections)
    {
        this.symbols = symbols;
        this.sections = sections;
    }

    public bool TryGet(string name, out Symbol symbol) => symbols.TryGetValue(name, out symbol);

    /// <summary>Where the bytes of a symbol's address lie in the file, or -1 when they are not in it.</summary>
    public long FileOffsetOf(in Symbol symbol, ulong length)
    {
        // Index 0 means the symbol is undefined here, and reserved indices such as 0xFFF1
        // (absolute) normally lie beyond the table.
        if (symbol.Section == 0 || symbol.Section >= sections.Length) return -1;
        var s = sections[symbol.Section];
        if (s.Type == SectionNoBits || symbol.Value < s.Address || symbol.Value + length > s.Address + s.Size) return -1;
        // With a section at address 0x2000 and file offset 0x1000, a symbol at 0x2010 gives
        // 0x1010. The section's offset is not compared with the file's length here, so the caller
        // must do that.
        return (long)(s.Offset + (symbol.Value - s.Address));
    }

    /// <summary>The ELF machine number of this process (0 when this build does not know it).</summary>
    public static ushort ProcessMachine => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => 62,
        Architecture.Arm64 => 183,
        _ => 0,
    };

    /// <summary>The function symbols named in <paramref name="wanted"/>; null and a reason when they cannot be read.</summary>
    public static ElfSymbols? Parse(ReadOnlySpan<byte> f, IReadOnlyCollection<string> wanted, out string? problem)
    {
        problem = null;
        // The 64 bytes cover the whole header, so the fixed-position reads below stay inside the
        // span.
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F')
            return Fail("not an ELF file", out problem);
        if (f[4] != 2) return Fail("not a 64-bit ELF file", out problem);
        if (f[5] != 1) return Fail("not a little-endian ELF file", out problem);
        ushort machine = U16(f, 0x12);
        if (ProcessMachine == 0 || machine != ProcessMachine)
            return Fail($"built for machine {machine}, this process is {RuntimeInformation.ProcessArchitecture}", out problem);
        ulong shoff = U64(f, 0x28);
        int shentsize = U16(f, 0x3A);
        int shnum = U16(f, 0x3C);
        // Subtracting shoff, already known to be within the file, avoids an addition that could
        // wrap. In a 10000-byte file with shoff 8080, 30 entries of 64 bytes just fit and 31 are
        // refused.
        if (shentsize < 64 || shnum == 0 || shoff == 0 || shoff > (ulong)f.Length || (ulong)shnum * (ulong)shentsize > (ulong)f.Length - shoff)
            return Fail("no readable section table", out problem);

        var sections = new Section[shnum];
        int symtab = -1;
        uint symtabLink = 0;
        ulong symtabEntSize = 0;
        for (int i = 0; i < shnum; i++)
        {
            int at = (int)shoff + i * shentsize;
            var s = new Section(U32(f, at + 4), U64(f, at + 16), U64(f, at + 24), U64(f, at + 32));
            sections[i] = s;
            // The first symbol table wins; its link field is the index of the section holding its
            // names.
            if (s.Type == SectionSymtab && symtab < 0)
            {
                symtab = i;
                symtabLink = U32(f, at + 40);
                symtabEntSize = U64(f, at + 56);
            }
        }
        if (symtab < 0) return Fail("no full symbol table (the library is stripped)", out problem);
        // The loop below reads 24 bytes per entry, so a smaller entry size would let it run past
        // the table.
        if (symtabLink >= (uint)shnum || symtabEntSize < 24) return Fail("a damaged symbol table", out problem);
        var st = sections[symtab];
        var strings = sections[symtabLink];
        if (!Inside(st, f.Length) || !Inside(strings, f.Length)) return Fail("a symbol table outside the file", out problem);

        var want = new HashSet<string>(wanted, StringComparer.Ordinal);
        var found = new Dictionary<string, Symbol>(StringComparer.Ordinal);
        ulong n = st.Size / symtabEntSize;
        // Stops once each distinct wanted name is found. A missing name is no failure here; TryGet
        // reports it.
        for (ulong i = 0; i < n && found.Count < want.Count; i++)
        {
            int at = (int)(st.Offset + i * symtabEntSize);
            uint nameAt = U32(f, at);
            byte info = f[at + 4];
            // The low four bits hold the type: 0x12 is a function (2) with binding 1.
            if ((info & 0xF) != FunctionType || nameAt == 0 || nameAt >= strings.Size) continue;
            var name = f.Slice((int)(strings.Offset + nameAt), (int)(strings.Size - nameAt));
            int end = name.IndexOf((byte)0);
            // Skips an empty name (0) and one without a terminator (-1).
            if (end <= 0) continue;
            string s = System.Text.Encoding.ASCII.GetString(name[..end]);
            // The first function with a given name is kept, even if a later local one shares it.
            if (!want.Contains(s) || found.ContainsKey(s)) continue;
            found[s] = new Symbol(U64(f, at + 8), U64(f, at + 16), U16(f, at + 6));
        }
        return new ElfSymbols(found, sections);
    }

    /// <summary>
    /// The offset is tested first, so the subtraction cannot wrap below zero.
    /// </summary>
    private static bool Inside(in Section s, int length) => s.Offset <= (ulong)length && s.Size <= (ulong)length - s.Offset;

    private static ElfSymbols? Fail(string reason, out string? problem)
    {
        problem = reason;
        return null;
    }

    private static ushort U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16LittleEndian(f.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32LittleEndian(f.Slice(at, 4));
    private static ulong U64(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt64LittleEndian(f.Slice(at, 8));
}
