namespace Wyrm.Client.Backend;

/// <summary>How the user signs in at start; stored as an integer under the preference key "t".</summary>
public enum AuthorizationType
{
    NONE = 0,
    BASE = 1,
    EMAIL = 2,
    FB = 3,
    GOOGLE = 4,
    APPLE = 5,
}
