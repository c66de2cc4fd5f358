namespace Quillo.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        PhysicsBench.Run(Console.Out);
        return 0;
    }
}
