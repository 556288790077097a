using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace ZekBall.Desktop.Window;

/// <summary>
/// Every press and release of the left mouse button, in the order the windowing library delivers them.
/// raylib itself keeps only the button's state at each frame, so a click whose press and release both come
/// between two frames (a touchpad tap, a fast click on a slow frame) never shows up there. raylib links its
/// windowing library in without exporting it, so the library's mouse-button hook is found in raylib's own
/// symbol table; the hook records each event and passes it on to raylib's, which keeps working as before.
/// Where that cannot be done (another platform, a stripped raylib) <see cref="Hooked"/> stays false and the
/// caller falls back to raylib's per-frame state.
/// </summary>
public static unsafe class MouseButtonEvents
{
    private const int LeftButton = 0;
    private static readonly Queue<(bool Pressed, Vector2 Position)> Events = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibHandler;

    public static bool Hooked { get; private set; }

    /// <summary>Hooks the window raylib opened on this thread; gives the reason when it cannot.</summary>
    public static bool TryHook(out string? problem)
    {
        problem = null;
        if (Hooked)
        {
            return true;
        }

        if (!OperatingSystem.IsLinux())
        {
            problem = "only looked for on Linux";
            return false;
        }

        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
                || !NativeLibrary.TryGetExport(raylib, "InitWindow", out var initWindow))
            {
                problem = "raylib is not loaded";
                return false;
            }

            if (!LocalFunctions.TryFind(initWindow, "InitWindow", ["glfwGetCurrentContext", "glfwSetMouseButtonCallback"], out var found, out problem))
            {
                return false;
            }

            var window = ((delegate* unmanaged[Cdecl]<nint>)found[0])();
            if (window == 0)
            {
                problem = "no window is current on this thread";
                return false;
            }

            var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)found[1];
            _raylibHandler = setCallback(window, &OnMouseButton);
            Hooked = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException or InvalidDataException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>The oldest press (true) or release (false) not yet taken, with where the pointer was.</summary>
    public static bool TryTake(out bool pressed, out Vector2 position)
    {
        if (Events.TryDequeue(out var next))
        {
            (pressed, position) = next;
            return true;
        }

        pressed = false;
        position = default;
        return false;
    }

    /// <summary>Forgets the events not yet taken.</summary>
    public static void Clear() => Events.Clear();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        // raylib's handler first: it moves its own state (and the gesture system) as it always did.
        if (_raylibHandler != null)
        {
            _raylibHandler(window, button, action, mods);
        }

        // Action 1 is a press and 0 a release; the pointer position raylib holds is that of the event.
        if (button == LeftButton && action is 0 or 1 && Events.Count < 256)
        {
            Events.Enqueue((action == 1, Raylib.GetMousePosition()));
        }
    }

    /// <summary>Addresses of functions a shared library has but does not export, from its ELF symbol table.</summary>
    private static class LocalFunctions
    {
        private const uint SymbolTable = 2;
        private const int FunctionType = 2;

        public static bool TryFind(nint exported, string exportedName, string[] names, out nint[] found, out string? problem)
        {
            found = new nint[names.Length];
            problem = null;
            Dl_info info;
            if (dladdr(exported, &info) == 0 || info.dli_fname == 0)
            {
                problem = "the raylib library file was not found";
                return false;
            }

            var path = Marshal.PtrToStringUTF8(info.dli_fname)!;
            var symbols = Read(File.ReadAllBytes(path), [exportedName, .. names]);

            // The exported function must land where the table says, or the table is not this library's.
            if (!symbols.TryGetValue(exportedName, out var check) || info.dli_fbase + (nint)check != exported)
            {
                problem = "raylib's symbol table does not match the loaded library";
                return false;
            }

            for (var i = 0; i < names.Length; i++)
            {
                if (!symbols.TryGetValue(names[i], out var value) || value == 0)
                {
                    problem = names[i] + " is not in raylib's symbol table";
                    return false;
                }

                found[i] = info.dli_fbase + (nint)value;
            }

            return true;
        }

        private static Dictionary<string, ulong> Read(byte[] elf, string[] wanted)
        {
            if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            {
                throw new InvalidDataException("raylib is not a 64-bit little-endian ELF file");
            }

            var span = elf.AsSpan();
            var sectionsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]));
            var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
            var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
            var wantedBytes = new byte[wanted.Length][];
            for (var w = 0; w < wanted.Length; w++)
            {
                wantedBytes[w] = Encoding.ASCII.GetBytes(wanted[w]);
            }

            var result = new Dictionary<string, ulong>(StringComparer.Ordinal);
            for (var s = 0; s < sectionCount; s++)
            {
                var section = span.Slice(sectionsAt + (s * sectionSize), sectionSize);
                if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable)
                {
                    continue;
                }

                var tableAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]));
                var tableSize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]));
                var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
                var entrySize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x38..]));
                var strings = span.Slice(sectionsAt + (link * sectionSize), sectionSize);
                var namesAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]));
                for (var at = tableAt; at + entrySize <= tableAt + tableSize; at += entrySize)
                {
                    var symbol = span.Slice(at, entrySize);
                    if ((symbol[4] & 0xF) != FunctionType)
                    {
                        continue;
                    }

                    var nameStart = namesAt + (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                    var name = span[nameStart..];
                    name = name[..name.IndexOf((byte)0)];
                    for (var w = 0; w < wanted.Length; w++)
                    {
                        if (name.SequenceEqual(wantedBytes[w]))
                        {
                            result[wanted[w]] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                        }
                    }
                }
            }

            return result;
        }

        [DllImport("libc", EntryPoint = "dladdr")]
        private static extern int dladdr(nint address, Dl_info* info);

        [StructLayout(LayoutKind.Sequential)]
        private struct Dl_info
        {
            public nint dli_fname;
            public nint dli_fbase;
            public nint dli_sname;
            public nint dli_saddr;
        }
    }
}
