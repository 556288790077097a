namespace ZekBall.Platform.Storage;

/// <summary>The operating system the game runs on.</summary>
public enum RuntimePlatformKind
{
    Linux,
    Windows,
    OSX,
    Android,
    IPhone,
}
