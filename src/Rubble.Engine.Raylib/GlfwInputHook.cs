using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Rubble.Engine.Raylib;

/// <summary>
/// Sees every key and mouse button change and every typed character the window receives, in order. raylib keeps
/// only the state each key and button has when its event poll ends, so a press and release between two frames leave
/// no trace of the click, and it keeps at most 16 characters a frame apart from the keys. This puts a callback of
/// ours in front of raylib's own GLFW key, mouse button and character callbacks (and calls them first, so raylib
/// works as before). raylib's native library links GLFW in without exporting it; the GLFW functions
/// needed are found in the library file's symbol table (Linux only).
/// </summary>
internal sealed unsafe class GlfwInputHook
{
    private const int Release = 0; // GLFW_RELEASE
    private const int Press = 1; // GLFW_PRESS; GLFW_REPEAT (2) is no change

    public enum Kind
    {
        Key,
        Button,
        Character,
    }

    /// <summary>A change as GLFW reports it: a key code (raylib's key numbers are GLFW's), a button number or a
    /// character's code point, and for a button the mouse position in window pixels (origin top left) at that moment.</summary>
    public readonly record struct Change(Kind Of, int Code, bool Down, Vector2 Position);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void KeyCallback(IntPtr window, int key, int scancode, int action, int mods);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ButtonCallback(IntPtr window, int button, int action, int mods);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void CharCallback(IntPtr window, uint codePoint);

    private static readonly string[] GlfwFunctions =
        ["glfwGetCurrentContext", "glfwSetKeyCallback", "glfwSetMouseButtonCallback", "glfwSetCharCallback"];
    // An exported function, to tell where the library file was loaded.
    private const string Anchor = "InitWindow";

    private readonly List<Change> _changes = new();
    // The delegates live as long as the hook, which lives as long as the window: GLFW holds pointers to them.
    private readonly KeyCallback _onKey;
    private readonly ButtonCallback _onButton;
    private readonly CharCallback _onChar;
    private delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> _raylibKey;
    private delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _raylibButton;
    private delegate* unmanaged[Cdecl]<IntPtr, uint, void> _raylibChar;

    private GlfwInputHook()
    {
        _onKey = OnKey;
        _onButton = OnButton;
        _onChar = OnChar;
    }

    /// <summary>The changes since the last <see cref="Clear"/>, oldest first.</summary>
    public IReadOnlyList<Change> Changes => _changes;

    public void Clear() => _changes.Clear();

    /// <summary>Hooks the current GLFW window (raylib's, once it is open); null with the reason when that cannot be done.</summary>
    public static GlfwInputHook? TryInstall(out string? failure)
    {
        var functions = FindGlfw(out failure);
        if (functions == null) return null;
        var window = ((delegate* unmanaged[Cdecl]<IntPtr>)functions[0])();
        if (window == IntPtr.Zero)
        {
            failure = "no GLFW window is current";
            return null;
        }
        var hook = new GlfwInputHook();
        var setKey = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)functions[1];
        var setButton = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)functions[2];
        var setChar = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)functions[3];
        hook._raylibKey = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)setKey(window, Marshal.GetFunctionPointerForDelegate(hook._onKey));
        hook._raylibButton = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)setButton(window, Marshal.GetFunctionPointerForDelegate(hook._onButton));
        hook._raylibChar = (delegate* unmanaged[Cdecl]<IntPtr, uint, void>)setChar(window, Marshal.GetFunctionPointerForDelegate(hook._onChar));
        return hook;
    }

    private void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (_raylibKey != null) _raylibKey(window, key, scancode, action, mods);
        if (action is Press or Release) _changes.Add(new Change(Kind.Key, key, action == Press, Vector2.Zero));
    }

    private void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (_raylibButton != null) _raylibButton(window, button, action, mods);
        if (action is Press or Release) _changes.Add(new Change(Kind.Button, button, action == Press, Raylib_cs.Raylib.GetMousePosition()));
    }

    private void OnChar(IntPtr window, uint codePoint)
    {
        if (_raylibChar != null) _raylibChar(window, codePoint);
        _changes.Add(new Change(Kind.Character, (int)codePoint, true, Vector2.Zero));
    }

    /// <summary>The addresses of <see cref="GlfwFunctions"/> in the loaded raylib library, in that order.</summary>
    private static IntPtr[]? FindGlfw(out string? failure)
    {
        failure = null;
        if (!OperatingSystem.IsLinux())
        {
            failure = "only available on Linux";
            return null;
        }
        var path = LoadedRaylibPath();
        if (path == null || !NativeLibrary.TryLoad(path, out var library) || !NativeLibrary.TryGetExport(library, Anchor, out var anchor))
        {
            failure = "the loaded raylib library was not found";
            return null;
        }
        var symbols = ElfSymbols.ReadFunctions(File.ReadAllBytes(path), [Anchor, .. GlfwFunctions]);
        if (symbols == null || !symbols.TryGetValue(Anchor, out var anchorValue) || !GlfwFunctions.All(symbols.ContainsKey))
        {
            failure = $"{path} has no symbol table with the GLFW functions";
            return null;
        }
        var loadAddress = (nint)anchor - (nint)anchorValue;
        if (loadAddress % Environment.SystemPageSize != 0)
        {
            failure = $"the symbol table of {path} does not match the loaded library";
            return null;
        }
        return GlfwFunctions.Select(f => loadAddress + (nint)symbols[f]).ToArray();
    }

    /// <summary>The file of the raylib library mapped into this process, from /proc/self/maps.</summary>
    private static string? LoadedRaylibPath()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // address perms offset device inode path
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 6) continue;
            var path = fields[5].Trim();
            if (Path.GetFileName(path).StartsWith("libraylib.so", true, CultureInfo.InvariantCulture)) return path;
        }
        return null;
    }
}
