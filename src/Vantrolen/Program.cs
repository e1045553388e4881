namespace Vantrolen.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Vantrolen");
        return 0;
    }
}
