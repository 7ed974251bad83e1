namespace Marrowick.Backend;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("marrowick backend: not built yet");
        return 1;
    }
}
