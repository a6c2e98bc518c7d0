namespace Throk.Desktop;

public static class Program
{
    public static int Main()
    {
        Console.Error.WriteLine("Throk: the desktop window is not built yet.");
        return 1;
    }
}
