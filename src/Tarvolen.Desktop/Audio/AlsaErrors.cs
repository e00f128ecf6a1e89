using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarvolen.Desktop.Audio;

/// <summary>
/// Keeps the ALSA library's own error printing off the console. On a machine without a sound card, opening the audio
/// device makes ALSA print some thirty lines to standard error while the sound library probes its devices; the game's
/// one warning that it runs without sound says all a player needs. ALSA is loaded by name, so the handler set here is
/// the one the sound library's copy uses; where there is no ALSA this does nothing.
/// </summary>
internal static unsafe class AlsaErrors
{
    private const string LIBRARY = "libasound.so.2";
    private static bool s_silenced;

    /// <summary>Installs a handler that drops ALSA's messages; true when it is in place.</summary>
    public static bool Silence()
    {
        if (s_silenced) return true;
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(LIBRARY, out var library)) return false;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return false;
        // The handler is C-variadic; one that reads none of the variable arguments may be called as if it had none.
        delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler = &Drop;
        s_silenced = ((delegate* unmanaged[Cdecl]<nint, int>)setHandler)((nint)handler) == 0;
        // The library stays loaded for the life of the process, as the handler must.
        return s_silenced;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }
}
