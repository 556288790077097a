namespace ZekBall.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("ZekBall " + typeof(Program).Assembly.GetName().Version);
        return 0;
    }
}
