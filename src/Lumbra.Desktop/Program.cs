namespace Lumbra.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Lumbra");
        return 0;
    }
}
