namespace Wyrm.Engine.Storage;

/// <summary>What chose the data folder of <see cref="AppPaths"/>.</summary>
public enum AppPathsSource
{
    /// <summary>The OS's per-user data folder.</summary>
    Platform = 0,

    /// <summary>The environment variable "WYRM_DATA_DIR".</summary>
    Environment = 1,

    /// <summary>An explicit folder (the app's "--data-dir" option).</summary>
    Option = 2,
}
