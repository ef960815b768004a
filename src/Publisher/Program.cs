namespace Publisher;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: publisher sample|gltf …");
        return args.Length == 0 ? 2 : 0;
    }
}
