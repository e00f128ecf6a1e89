namespace Tarvolen.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tarvolen Drift");
        return 0;
    }
}
