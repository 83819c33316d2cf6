namespace Velmor.Suites;
public static class FuzzSuite
{
    public static int Run(Options o) => 0;
    public static int Worker(Options o) => 0;
}
