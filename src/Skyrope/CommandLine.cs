namespace Skyrope;

/// <summary>The game's command line: play, headless scenarios, bench.</summary>
public static class CommandLine
{
    public static int Run(string[] args)
    {
        Console.WriteLine("Skyrope");
        return 0;
    }
}
