namespace Gloam;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Gloam");
        return 0;
    }
}
