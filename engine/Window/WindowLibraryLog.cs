using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Kelvo.Engine.Window;

/// <summary>
/// Watches raylib's log while it opens the window: raylib goes on into its GL set-up after the window library failed
/// (it could not reach the display, or found no GL visual for the window) and takes the process down there, so the
/// first line that says so ends the process instead, with one line of its own and an exit code.
/// </summary>
/// <remarks>Window thread only; raylib's default log is back in place once the window is open.</remarks>
internal static unsafe class WindowLibraryLog
{
    // GLFW's error codes that leave no window to make: no GL of the kind asked for, no visual, no display.
    private static readonly int[] FatalErrors = [0x00010006, 0x00010007, 0x00010009, 0x0001000E];

    private static int s_exitCode;

    /// <summary>Runs raylib's <c>InitWindow</c>; a failure of the window library inside it ends the process with <paramref name="exitCode"/>.</summary>
    public static void InitWindowOrExit(int width, int height, string title, int exitCode)
    {
        s_exitCode = exitCode;
        SetTraceLogCallback(&OnLog);
        try
        {
            InitWindow(width, height, title);
        }
        finally
        {
            SetTraceLogCallback(null);
        }
    }

    /// <summary>Whether raylib's <paramref name="line"/> says the window cannot be made (raylib would crash right after it).</summary>
    internal static bool IsFatal(string line)
    {
        if (line.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal))
        {
            return true;
        }
        const string Error = "GLFW: Error: ";
        if (!line.StartsWith(Error, StringComparison.Ordinal))
        {
            return false;
        }
        var end = line.IndexOf(' ', Error.Length);
        return end > Error.Length
            && int.TryParse(line.AsSpan(Error.Length, end - Error.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var code)
            && Array.IndexOf(FatalErrors, code) >= 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        const int Size = 1024;
        var buffer = stackalloc byte[Size];
        var written = vsnprintf(buffer, Size, format, args);
        var line = written < 0 ? string.Empty : Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(written, Size - 1));

        // Written as raylib writes its own lines.
        Console.Out.WriteLine(Prefix(level) + line);
        if (IsFatal(line))
        {
            Console.Out.Flush();
            Console.Error.WriteLine("Kelvo.Engine.Window: no window can be opened on this display (" + line + ").");
            Environment.Exit(s_exitCode);
        }
    }

    private static string Prefix(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Trace => "TRACE: ",
        TraceLogLevel.Debug => "DEBUG: ",
        TraceLogLevel.Info => "INFO: ",
        TraceLogLevel.Warning => "WARNING: ",
        TraceLogLevel.Error => "ERROR: ",
        TraceLogLevel.Fatal => "FATAL: ",
        _ => string.Empty,
    };

    // NOTE: raylib hands its callback the va_list it started; on the 64-bit ABIs that is a pointer, which vsnprintf takes as it is.
    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
