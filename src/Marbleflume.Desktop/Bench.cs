namespace Marbleflume.Desktop;

/// <summary>Headless benchmark of the game loop.</summary>
internal static class Bench
{
    public static int Run(Options opts)
    {
        Console.Error.WriteLine("bench: not yet available");
        return 1;
    }
}
