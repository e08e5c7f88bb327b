namespace Shadowstrike.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("shadowstrike: the desktop host is being built");
        return 0;
    }
}
