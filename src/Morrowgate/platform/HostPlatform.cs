namespace Morrowgate.Platform;

/// <summary>The desktop families whose folder conventions differ: where settings and logs belong.</summary>
public enum HostPlatform
{
    /// <summary>Linux and the other free Unix systems: the XDG base-directory rules.</summary>
    Linux = 0,
    Windows = 1,
    MacOS = 2,
}
