/*
 * Puts text into Unicode's NFC form by calling the system's ICU library through unmanaged function
 * pointers. The static constructor runs once, looks for a usable library on Linux or macOS, and
 * keeps its normaliser in Nfc. ToNfc uses that normaliser, or the runtime's own normalisation
 * while Nfc is 0. On both paths broken text ends in an ArgumentException, which DisplayNameRules
 * turns into a refusal.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Shirokage.Backend.Accounts;

/// <summary>
/// NFC normalisation through the system's ICU library. The game's processes run with invariant
/// globalization, where <see cref="string.Normalize()"/> changes nothing, so the service asks ICU
/// itself; where no ICU library is found it falls back to the runtime's own (which normalises
/// whenever globalization is not invariant).
/// </summary>
internal static unsafe class UnicodeNormalization
{
    private const int UErrorBufferOverflow = 15;

    private static readonly delegate* unmanaged<int*, nint> GetNfcInstance;
    private static readonly delegate* unmanaged<nint, char*, int, char*, int, int*, int> NormalizeInto;
    /// <summary>
    /// Set last and only on full success, so a value other than 0 means that both function pointers
    /// can be called. ToNfc must test it first.
    /// </summary>
    private static readonly nint Nfc;

    static UnicodeNormalization()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }
        // Linux library names carry the ICU version, so the newest of 90 down to 50 is taken.
        for (var version = 90; version >= 50; version--)
        {
            var name = OperatingSystem.IsMacOS() ? "libicucore.dylib" : $"libicuuc.so.{version}";
            if (!NativeLibrary.TryLoad(name, out var library))
            {
                continue;
            }
            // ICU builds commonly add the version to their exported names, as in
            // "unorm2_normalize_74"; the plain names are tried second. Both functions must come
            // from the same naming.
            var suffix = "_" + version.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if ((NativeLibrary.TryGetExport(library, "unorm2_getNFCInstance" + suffix, out var instance)
                    && NativeLibrary.TryGetExport(library, "unorm2_normalize" + suffix, out var normalize))
                || (NativeLibrary.TryGetExport(library, "unorm2_getNFCInstance", out instance)
                    && NativeLibrary.TryGetExport(library, "unorm2_normalize", out normalize)))
            {
                GetNfcInstance = (delegate* unmanaged<int*, nint>)instance;
                NormalizeInto = (delegate* unmanaged<nint, char*, int, char*, int, int*, int>)normalize;
                var status = 0;
                var nfc = GetNfcInstance(&status);
                // ICU reports errors as positive codes; 0 is success and negative values are
                // warnings.
                if (status <= 0 && nfc != 0)
                {
                    Nfc = nfc;
                    // Returns without freeing the library, because the kept pointers lead into it.
                    return;
                }
            }
            NativeLibrary.Free(library);
            if (OperatingSystem.IsMacOS())
            {
                return;
            }
        }
    }

    /// <summary>The text in Normalization Form C; throws <see cref="ArgumentException"/> for text that is not valid UTF-16.</summary>
    public static string ToNfc(string text)
    {
        if (Nfc == 0 || text.Length == 0)
        {
            return text.Normalize(NormalizationForm.FormC);
        }
        if (!IsWellFormed(text))
        {
            throw new ArgumentException("The text holds a broken surrogate pair.", nameof(text));
        }
        // NFC can lengthen text, in UTF-16 to at most three times its size, so a name of 10 units
        // gets room for 46.
        var capacity = text.Length * 3 + 16;
        var buffer = new char[capacity];
        fixed (char* source = text)
        fixed (char* destination = buffer)
        {
            var status = 0;
            var length = NormalizeInto(Nfc, source, text.Length, destination, capacity, &status);
            if (status == UErrorBufferOverflow || status > 0)
            {
                throw new ArgumentException("The text could not be normalised.", nameof(text));
            }
            return new string(destination, 0, length);
        }
    }

    private static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            // A high half followed by a low half is stepped over as one pair. Any other half, such
            // as a high one at the end of the text, reaches the second test and fails.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return false;
            }
        }
        return true;
    }
}
