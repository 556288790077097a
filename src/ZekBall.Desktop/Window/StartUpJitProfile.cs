using System.Reflection;
using System.Runtime;

namespace ZekBall.Desktop.Window;

/// <summary>
/// The start-up's list of compiled methods, kept in the data folder. A start records, in order, every method it
/// compiles until the first screen that waits for the player; the next start reads the list and compiles those
/// methods ahead on a spare core, so the main thread and the backend's worker find most of them ready instead of
/// waiting for the JIT. A missing, stale or unreadable list only costs that head start.
/// </summary>
/// <remarks>
/// The list's methods are compiled in the order they were first used, and none before its assembly is loaded;
/// so the assemblies the last start loaded (kept beside the list) are loaded ahead too, on a worker of their own,
/// and the compiling never waits for the start-up to come to the code of the next one.
/// </remarks>
public static class StartUpJitProfile
{
    public const string FileName = "startup.jitprofile";
    public const string AssembliesFileName = "startup.assemblies";

    private static bool _recording;
    private static string? _assembliesPath;

    /// <summary>Plays the last start's list, if any, and records this start's.</summary>
    public static void Begin(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            _assembliesPath = Path.Combine(folder, AssembliesFileName);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
            _recording = true;
            if (File.Exists(_assembliesPath))
            {
                var names = File.ReadAllLines(_assembliesPath);
                var loading = new Thread(() => LoadAll(names)) { IsBackground = true, Name = "ZekBall start-up assemblies" };
                loading.Start();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Without a writable folder the start is only slower.
        }
    }

    /// <summary>Ends the recording and writes the list; later calls do nothing.</summary>
    public static void End()
    {
        if (!_recording)
        {
            return;
        }

        _recording = false;
        ProfileOptimization.StartProfile(null);
        if (_assembliesPath == null)
        {
            return;
        }

        try
        {
            var names = new List<string>();
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (!assembly.IsDynamic && assembly.FullName is { } name)
                {
                    names.Add(name);
                }
            }

            File.WriteAllLines(_assembliesPath, names);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next start only loads its assemblies as it comes to them.
        }
    }

    private static void LoadAll(string[] names)
    {
        foreach (var name in names)
        {
            try
            {
                Assembly.Load(new AssemblyName(name));
            }
            catch (Exception e) when (e is IOException or BadImageFormatException or ArgumentException)
            {
                // Gone or renamed since: the start-up loads what it needs itself.
            }
        }
    }
}
