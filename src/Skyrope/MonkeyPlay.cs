namespace Skyrope;
public static class MonkeyPlay
{
    public static int Run(Skyrope.Platform.Core.Engine engine, double seconds, int seed, bool headless, string[] args) => 0;
}
