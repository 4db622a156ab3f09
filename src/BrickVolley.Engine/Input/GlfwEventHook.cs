using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;

namespace BrickVolley.Engine.Input;

/// <summary>
/// Hears the window's input events one by one, as GLFW delivers them, instead of sampling the
/// button and key state once a frame (which loses a click whose press and release fall between two
/// frames, as touchpad taps do). Raylib links GLFW in and exports none of its functions, but the
/// Linux library keeps its full symbol table: the callback setters are found there, checked
/// against the library mapped into this process, and our callbacks are installed in front of
/// Raylib's, which they call on, so Raylib sees every event as before.
/// </summary>
/// <remarks>
/// The callbacks run on the main thread, inside Raylib's event polling at the end of a frame;
/// they write into the input queue's preallocated ring and allocate nothing.
/// </remarks>
internal static unsafe class GlfwEventHook
{
    private const int ActionRelease = 0, ActionPress = 1;
    private const int ButtonLeft = 0;

    private static readonly string[] Needed =
    {
        "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback",
        "glfwSetKeyCallback", "glfwSetScrollCallback",
    };
    // Exported functions whose symbol values give the load address of the library.
    private static readonly string[] Anchors = { "InitWindow", "CloseWindow" };

    private static InputState? target;
    private static IntPtr window;
    private static double cursorX, cursorY;

    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> setMouseButton, setCursorPos, setKey, setScroll;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> nextMouseButton;
    private static delegate* unmanaged[Cdecl]<IntPtr, double, double, void> nextCursorPos;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> nextKey;
    private static delegate* unmanaged[Cdecl]<IntPtr, double, double, void> nextScroll;

    /// <summary>True while our callbacks are in place.</summary>
    public static bool Installed => target != null;

    /// <summary>What <see cref="Prepare"/> found in the library file: enough to install on the main thread in a moment.</summary>
    internal sealed class Plan
    {
        public required string Path { get; init; }
        public required Dictionary<string, ElfSymbols.Symbol> Symbols { get; init; }
        /// <summary>The first bytes of each needed function as the file has them.</summary>
        public required Dictionary<string, byte[]> Code { get; init; }
    }

    private const int Probe = 16;

    /// <summary>
    /// Finds the mapped Raylib library and reads what the hook needs from its symbol table. Touches
    /// no window, so it may run on any thread while the first frames are drawn. Null, with the
    /// reason, when the library does not allow it.
    /// </summary>
    public static Plan? Prepare(out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux()) { problem = "event hooks are only known for the Linux library"; return null; }
        try
        {
            var path = MappedLibraryPath("libraylib.so");
            if (path == null) { problem = "the Raylib library is not mapped into this process"; return null; }
            var all = new List<string>(Needed);
            all.AddRange(Anchors);
            var bytes = File.ReadAllBytes(path);
            var elf = ElfSymbols.Parse(bytes, all, out var why);
            if (elf == null) { problem = $"{path}: {why}"; return null; }
            var symbols = new Dictionary<string, ElfSymbols.Symbol>();
            var code = new Dictionary<string, byte[]>();
            foreach (var name in all)
            {
                if (!elf.TryGet(name, out var sym)) { problem = $"{path} has no symbol {name}"; return null; }
                symbols[name] = sym;
                if (Array.IndexOf(Needed, name) < 0) continue;
                long at = elf.FileOffsetOf(sym, Probe);
                if (sym.Size < Probe || at < 0 || at + Probe > bytes.Length) { problem = $"{path}: {name} lies outside the file"; return null; }
                code[name] = bytes.AsSpan((int)at, Probe).ToArray();
            }
            return new Plan { Path = path, Symbols = symbols, Code = code };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Puts our callbacks in front of Raylib's on its open window (main thread), feeding
    /// <paramref name="input"/>. False, with the reason, when anything does not check out; nothing
    /// is changed then.
    /// </summary>
    public static bool Install(Plan plan, InputState input, out string problem)
    {
        problem = "";
        if (target != null) Uninstall();
        try
        {
            if (!NativeLibrary.TryLoad(plan.Path, out var handle)) { problem = $"{plan.Path} cannot be opened"; return false; }
            nint loadBase = -1;
            foreach (var name in Anchors)
            {
                if (!NativeLibrary.TryGetExport(handle, name, out var address)) { problem = $"{plan.Path} does not export {name}"; return false; }
                nint b = address - (nint)plan.Symbols[name].Value;
                if (loadBase != -1 && b != loadBase) { problem = "the symbol table does not match the loaded library"; return false; }
                loadBase = b;
            }
            if ((loadBase & 0xFFF) != 0) { problem = "the library's load address is not page aligned"; return false; }
            var code = new Dictionary<string, IntPtr>();
            foreach (var name in Needed)
            {
                var address = loadBase + (nint)plan.Symbols[name].Value;
                // The function in memory must be the one in the file: a mismatch would mean calling into anything.
                if (!new ReadOnlySpan<byte>((void*)address, Probe).SequenceEqual(plan.Code[name]))
                {
                    problem = $"{name} in memory does not match the file";
                    return false;
                }
                code[name] = address;
            }
            var getContext = (delegate* unmanaged[Cdecl]<IntPtr>)code["glfwGetCurrentContext"];
            var win = getContext();
            if (win == IntPtr.Zero) { problem = "no current GLFW window"; return false; }

            setMouseButton = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)code["glfwSetMouseButtonCallback"];
            setCursorPos = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)code["glfwSetCursorPosCallback"];
            setKey = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)code["glfwSetKeyCallback"];
            setScroll = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)code["glfwSetScrollCallback"];

            var pos = Rl.GetMousePosition();
            cursorX = pos.X;
            cursorY = pos.Y;
            window = win;
            target = input;
            nextMouseButton = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)
                setMouseButton(win, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton);
            nextCursorPos = (delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)
                setCursorPos(win, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)&OnCursorPos);
            nextKey = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)
                setKey(win, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)&OnKey);
            nextScroll = (delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)
                setScroll(win, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)&OnScroll);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or DllNotFoundException
                                      or EntryPointNotFoundException or InvalidOperationException)
        {
            problem = e.Message;
            target = null;
            return false;
        }
    }

    /// <summary>Gives Raylib its own callbacks back (before the window closes).</summary>
    public static void Uninstall()
    {
        if (target == null) return;
        target = null;
        if (window == IntPtr.Zero) return;
        setMouseButton(window, (IntPtr)nextMouseButton);
        setCursorPos(window, (IntPtr)nextCursorPos);
        setKey(window, (IntPtr)nextKey);
        setScroll(window, (IntPtr)nextScroll);
        window = IntPtr.Zero;
    }

    /// <summary>The file of a library mapped into this process whose name starts with <paramref name="fileName"/>.</summary>
    internal static string? MappedLibraryPath(string fileName)
    {
        const string maps = "/proc/self/maps";
        if (!File.Exists(maps)) return null;
        foreach (var line in File.ReadLines(maps))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..].TrimEnd();
            if (Path.GetFileName(path).StartsWith(fileName, StringComparison.Ordinal) && File.Exists(path)) return path;
        }
        return null;
    }

    // Our keys and their GLFW codes (Raylib's key codes are GLFW's; letters and digits are their ASCII codes).
    private static readonly (Key key, int code)[] Codes = BuildCodes();

    private static (Key key, int code)[] BuildCodes()
    {
        var codes = new List<(Key, int)>
        {
            (Key.Escape, 256), (Key.Enter, 257), (Key.KeypadEnter, 335), (Key.Space, 32),
            (Key.Left, 263), (Key.Right, 262), (Key.Up, 265), (Key.Down, 264), (Key.F11, 300),
            (Key.LeftAlt, 342), (Key.RightAlt, 346), (Key.LeftShift, 340), (Key.RightShift, 344),
            (Key.LeftControl, 341), (Key.RightControl, 345), (Key.Backspace, 259), (Key.Tab, 258),
            (Key.Home, 268), (Key.End, 269), (Key.PageUp, 266), (Key.PageDown, 267), (Key.Delete, 261),
        };
        for (int i = 0; i < 26; i++) codes.Add(((Key)((int)Key.A + i), 'A' + i));
        for (int i = 0; i < 10; i++) codes.Add(((Key)((int)Key.Digit0 + i), '0' + i));
        return codes.ToArray();
    }

    /// <summary>Our key for a GLFW (and Raylib) key code; <see cref="Key.None"/> for keys nobody listens to.</summary>
    public static Key KeyOf(int code)
    {
        foreach (var (key, c) in Codes)
            if (c == code) return key;
        return Key.None;
    }

    /// <summary>The GLFW (and Raylib) code of one of our keys, 0 for none.</summary>
    public static int CodeOf(Key key)
    {
        foreach (var (k, c) in Codes)
            if (k == key) return c;
        return 0;
    }

    /// <summary>Window coordinates (origin top left) to the input's screen pixels (origin bottom left).</summary>
    private static Vector2 Screen(double x, double y) => new((float)x, Rl.GetScreenHeight() - (float)y);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(IntPtr win, int button, int action, int mods)
    {
        var t = target;
        if (t != null && button == ButtonLeft && action is ActionPress or ActionRelease)
            t.QueuePointerButton(action == ActionPress, Screen(cursorX, cursorY));
        if (nextMouseButton != null) nextMouseButton(win, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnCursorPos(IntPtr win, double x, double y)
    {
        cursorX = x;
        cursorY = y;
        target?.QueuePointerMove(Screen(x, y));
        if (nextCursorPos != null) nextCursorPos(win, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(IntPtr win, int key, int scancode, int action, int mods)
    {
        var t = target;
        // Repeats of a held key are not changes.
        if (t != null && action is ActionPress or ActionRelease) t.QueueKey(KeyOf(key), action == ActionPress);
        if (nextKey != null) nextKey(win, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnScroll(IntPtr win, double dx, double dy)
    {
        target?.QueueScroll((float)dy);
        if (nextScroll != null) nextScroll(win, dx, dy);
    }
}
