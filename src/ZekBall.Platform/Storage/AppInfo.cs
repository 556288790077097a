using System.Reflection;

namespace ZekBall.Platform.Storage;

/// <summary>
/// Facts about the running application: version text, command-line arguments and platform.
/// Each is settable so tests can play another version, launch argument or a phone.
/// </summary>
public sealed class AppInfo
{
    public AppInfo(IReadOnlyList<string>? commandLineArgs = null)
    {
        Version = ReadVersion(Assembly.GetEntryAssembly());
        CommandLineArgs = commandLineArgs ?? Environment.GetCommandLineArgs().Skip(1).ToArray();
        Platform = DetectPlatform();
    }

    /// <summary>The informational version of the entry assembly without its "+commit" part, e.g. "0.1.0".</summary>
    public string Version { get; set; }

    /// <summary>The arguments after the program name.</summary>
    public IReadOnlyList<string> CommandLineArgs { get; set; }

    public RuntimePlatformKind Platform { get; set; }

    public bool IsMobile => Platform is RuntimePlatformKind.Android or RuntimePlatformKind.IPhone;

    public static RuntimePlatformKind DetectPlatform()
    {
        if (OperatingSystem.IsAndroid())
        {
            return RuntimePlatformKind.Android;
        }

        if (OperatingSystem.IsIOS())
        {
            return RuntimePlatformKind.IPhone;
        }

        if (OperatingSystem.IsWindows())
        {
            return RuntimePlatformKind.Windows;
        }

        return OperatingSystem.IsMacOS() ? RuntimePlatformKind.OSX : RuntimePlatformKind.Linux;
    }

    internal static string ReadVersion(Assembly? assembly)
    {
        var informational = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational))
        {
            return TrimVersion(informational);
        }

        return assembly?.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    internal static string TrimVersion(string informational)
    {
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        return (plus >= 0 ? informational[..plus] : informational).Trim();
    }
}
