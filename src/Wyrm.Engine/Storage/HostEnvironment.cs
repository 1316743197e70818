namespace Wyrm.Engine.Storage;

internal enum HostPlatform
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>The parts of the machine <see cref="AppPaths"/> looks at; tests pass their own.</summary>
internal sealed record HostEnvironment(HostPlatform Platform, string Home, Func<string, string?> GetVariable, string? MyPictures)
{
    public static HostEnvironment Current => new(
        OperatingSystem.IsWindows() ? HostPlatform.Windows : OperatingSystem.IsMacOS() ? HostPlatform.MacOS : HostPlatform.Linux,
        HomeFolder(),
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.MyPictures));

    private static string HomeFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetEnvironmentVariable("HOME");
        }

        // A service account without a home still gets a usable, if temporary, place.
        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
    }
}
