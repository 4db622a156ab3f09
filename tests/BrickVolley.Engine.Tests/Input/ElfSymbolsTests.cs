/*
 * Checks that the symbol reader finds named functions in the native library and refuses files it
 * cannot use, with a fitting reason. One test parses the library as it is and checks that sizes
 * and file offsets are plausible. The other parses copies that were altered first, each by one
 * entry of a table pairing a change with words the refusal must contain. Both read the file
 * through one helper, which skips the test where the library does not apply or is absent.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using BrickVolley.Engine.Input;

namespace BrickVolley.Engine.Tests.Input;

/// <summary>Reading GLFW's hidden functions out of the shipped Raylib, and refusing anything else.</summary>
public class ElfSymbolsTests
{
    private static readonly string[] Wanted = { "glfwSetKeyCallback", "glfwSetMouseButtonCallback", "InitWindow" };

    private static string Library => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    /// <summary>
    /// Skipping works by throwing, so callers need the Skippable attributes or they would fail
    /// instead. The file is read afresh on each call, which lets a damage function write into the
    /// array without spoiling the next case.
    /// </summary>
    private static byte[] LibraryBytes()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64, "the shipped Linux x64 library");
        Skip.IfNot(File.Exists(Library), "no libraylib.so beside the tests");
        return File.ReadAllBytes(Library);
    }

    [SkippableFact]
    public void TheShippedLibraryNamesTheLocalGlfwFunctionsAndWhereTheirCodeLies()
    {
        var bytes = LibraryBytes();
        var elf = ElfSymbols.Parse(bytes, Wanted, out var problem);
        Assert.True(elf != null, problem);
        foreach (var name in Wanted)
        {
            Assert.True(elf.TryGet(name, out var sym), name);
            // The 16 bytes asked for below must lie inside the function.
            Assert.True(sym.Size > 16, name);
            long at = elf.FileOffsetOf(sym, 16);
            // An ELF64 header fills the first 64 bytes, so code cannot start before that, and the
            // upper limit keeps all 16 bytes within the file.
            Assert.InRange(at, 64, bytes.Length - 16);
        }
        Assert.False(elf.TryGet("glfwNoSuchThing", out _));
    }

    // a change to the file, the reason it must be refused with
    public static IEnumerable<object[]> Damages()
    {
        yield return new object[] { "empty", (Func<byte[], byte[]>)(_ => Array.Empty<byte>()), "not an ELF" };
        yield return new object[] { "text", (Func<byte[], byte[]>)(_ => "not a library at all, but long enough to read a header from it........"u8.ToArray()), "not an ELF" };
        // Byte 4 of an ELF file gives its class, where 1 means 32-bit; byte 5, changed in the next
        // case, gives the byte order, where 2 means big-endian.
        yield return new object[] { "32-bit", (Func<byte[], byte[]>)(b => { b[4] = 1; return b; }), "64-bit" };
        yield return new object[] { "big-endian", (Func<byte[], byte[]>)(b => { b[5] = 2; return b; }), "little-endian" };
        yield return new object[] { "another machine", (Func<byte[], byte[]>)(b => { b[0x12] = 40; return b; }), "machine" }; // 32-bit ARM
        // The header survives whole, but the section table it points to lies beyond the 4096 bytes
        // kept.
        yield return new object[] { "cut short", (Func<byte[], byte[]>)(b => b.AsSpan(0, 4096).ToArray()), "section table" };
        yield return new object[] { "stripped", (Func<byte[], byte[]>)Strip, "stripped" };
    }

    /// <summary>The library as strip(1) leaves it, near enough: its full symbol table is no longer one.</summary>
    private static byte[] Strip(byte[] b)
    {
        // ELF64 header fields: the section table's offset at 0x28, the size of one entry at 0x3A
        // and the number of entries at 0x3C.
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(0x28));
        int size = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(0x3A)), n = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(0x3C));
        for (int i = 0; i < n; i++)
        {
            var type = b.AsSpan((int)shoff + i * size + 4, 4);
            // Type 2 is the full symbol table and 0 marks an unused section. The dynamic symbol
            // table has another type and stays, so the parser must refuse the file even though
            // exported names can still be found in it.
            if (BinaryPrimitives.ReadUInt32LittleEndian(type) == 2) BinaryPrimitives.WriteUInt32LittleEndian(type, 0);
        }
        return b;
    }

    [SkippableTheory]
    [MemberData(nameof(Damages))]
    public void ADamagedStrippedOrForeignFileIsRefusedWithAReason(string what, Func<byte[], byte[]> damage, string reason)
    {
        var bytes = damage(LibraryBytes());
        var elf = ElfSymbols.Parse(bytes, Wanted, out var problem);
        Assert.True(elf == null, what);
        // The problem text is checked too, so a file refused for some other reason fails the case.
        Assert.Contains(reason, problem);
    }
}
