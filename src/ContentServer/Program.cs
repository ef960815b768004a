namespace ContentServer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: ContentServer --data DIR --port N");
        return 2;
    }
}
