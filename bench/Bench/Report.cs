namespace Bench;
public static class Report
{
    public static int Run(string[] args) => 0;
    public static int Compare(string[] args) => 0;
}
