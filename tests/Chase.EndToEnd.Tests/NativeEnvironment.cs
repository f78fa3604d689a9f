using System.Runtime.InteropServices;

namespace Chase.EndToEnd.Tests;

/// <summary>
/// Sets variables in the process's C environment as well: native libraries (GLFW reading DISPLAY) never see
/// what <see cref="Environment.SetEnvironmentVariable(string, string)"/> changes.
/// </summary>
internal static partial class NativeEnvironment
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    public static void Set(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (value == null) UnsetEnv(name);
        else SetEnv(name, value, 1);
    }
}
