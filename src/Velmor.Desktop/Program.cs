namespace Velmor.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Velmor");
        return 0;
    }
}
