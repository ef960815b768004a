/*
 * Hands the command line to ViewerApp.Run, whose result becomes the process exit code.
 */
namespace Viewer.App;

public static class Program
{
    public static int Main(string[] args)
    {
        return ViewerApp.Run(args);
    }
}
