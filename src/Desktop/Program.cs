namespace EightBall.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("8 Ball Pool: the window host is not built yet.");
        return 0;
    }
}
