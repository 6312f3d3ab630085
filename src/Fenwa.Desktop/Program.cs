namespace Fenwa.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("fenwa");
        return 0;
    }
}
