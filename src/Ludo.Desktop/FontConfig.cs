using System.Runtime.InteropServices;
using System.Text;

namespace Ludo.Hosts.Desktop;

/// <summary>
/// The system's choice of font for a pattern, asked of fontconfig's library in this process, as fc-match
/// answers it: starting fc-match cost the game tens of milliseconds of CPU as it started (a process spawned
/// from a large one, the process classes loaded); the library reads the same configuration and caches.
/// </summary>
internal static unsafe partial class FontConfig
{
    private const string Library = "libfontconfig.so.1";
    private const int MatchPattern = 0;
    private const int ResultMatch = 0;

    /// <summary>The file of the font that best matches each pattern, in order (null where none does); all null without fontconfig.</summary>
    public static string?[] Match(IReadOnlyList<string> patterns)
    {
        var files = new string?[patterns.Count];
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return files;
        }

        try
        {
            var config = InitLoadConfigAndFonts();
            if (config == 0)
            {
                return files;
            }

            try
            {
                for (var i = 0; i < patterns.Count; i++)
                {
                    files[i] = Match(config, patterns[i]);
                }
            }
            finally
            {
                ConfigDestroy(config);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No fontconfig: the caller's fixed paths, then raylib's own font.
        }

        return files;
    }

    private static string? Match(nint config, string pattern)
    {
        var name = Encoding.UTF8.GetBytes(pattern + "\0");
        nint parsed;
        fixed (byte* n = name)
        {
            parsed = NameParse(n);
        }

        if (parsed == 0)
        {
            return null;
        }

        try
        {
            if (ConfigSubstitute(config, parsed, MatchPattern) == 0)
            {
                return null;
            }

            DefaultSubstitute(parsed);
            int result;
            var font = FontMatch(config, parsed, &result);
            if (font == 0)
            {
                return null;
            }

            try
            {
                byte* file;
                fixed (byte* key = "file\0"u8)
                {
                    if (PatternGetString(font, key, 0, &file) != ResultMatch || file == null)
                    {
                        return null;
                    }
                }

                return Marshal.PtrToStringUTF8((nint)file);
            }
            finally
            {
                PatternDestroy(font);
            }
        }
        finally
        {
            PatternDestroy(parsed);
        }
    }

    [LibraryImport(Library, EntryPoint = "FcInitLoadConfigAndFonts")]
    private static partial nint InitLoadConfigAndFonts();

    [LibraryImport(Library, EntryPoint = "FcConfigDestroy")]
    private static partial void ConfigDestroy(nint config);

    [LibraryImport(Library, EntryPoint = "FcNameParse")]
    private static partial nint NameParse(byte* name);

    [LibraryImport(Library, EntryPoint = "FcConfigSubstitute")]
    private static partial int ConfigSubstitute(nint config, nint pattern, int kind);

    [LibraryImport(Library, EntryPoint = "FcDefaultSubstitute")]
    private static partial void DefaultSubstitute(nint pattern);

    [LibraryImport(Library, EntryPoint = "FcFontMatch")]
    private static partial nint FontMatch(nint config, nint pattern, int* result);

    [LibraryImport(Library, EntryPoint = "FcPatternGetString")]
    private static partial int PatternGetString(nint pattern, byte* key, int index, byte** value);

    [LibraryImport(Library, EntryPoint = "FcPatternDestroy")]
    private static partial void PatternDestroy(nint pattern);
}
