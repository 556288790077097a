using System.Reflection;

namespace ZekBall.Bench;

/// <summary>
/// Runs one benchmark by name: <c>dotnet run -c Release --project bench/ZekBall.Bench -- NAME [args]</c>.
/// Every <see cref="IBenchmark"/> in this assembly is listed; adding one needs no change here.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var all = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();

        if (args.Length == 0 || args[0] is "-h" or "--help" or "list")
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench/ZekBall.Bench -- <benchmark> [args]");
            foreach (var b in all)
            {
                Console.WriteLine("  " + b.Name.PadRight(14) + b.Description);
            }

            return 0;
        }

        var chosen = all.FirstOrDefault(b => b.Name == args[0]);
        if (chosen == null)
        {
            Console.Error.WriteLine("unknown benchmark '" + args[0] + "'; try 'list'");
            return 2;
        }

        return chosen.Run(args[1..]);
    }
}
