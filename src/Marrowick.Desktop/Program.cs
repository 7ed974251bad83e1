namespace Marrowick.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("marrowick: not built yet");
        return 1;
    }
}
