using System.Runtime.InteropServices;

namespace PoseMatch.Desktop.Startup;

/// <summary>
/// The system's language for the first start: the usual environment variables, and on Windows, where they are
/// rarely set, the user's locale ("de-DE").
/// </summary>
internal static partial class SystemLanguage
{
    private const int LocaleNameMaxLength = 85;

    public static string? Read()
    {
        foreach (string name in (string[])["LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG"])
        {
            string? value = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrWhiteSpace(value) && value != "C" && value != "POSIX")
            {
                return value;
            }
        }

        return OperatingSystem.IsWindows() ? WindowsLocale() : null;
    }

    private static unsafe string? WindowsLocale()
    {
        char* buffer = stackalloc char[LocaleNameMaxLength];
        int length = GetUserDefaultLocaleName(buffer, LocaleNameMaxLength);
        return length > 1 ? new string(buffer, 0, length - 1) : null;
    }

    [LibraryImport("kernel32.dll")]
    private static unsafe partial int GetUserDefaultLocaleName(char* name, int length);
}
