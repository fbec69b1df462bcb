namespace BlockPuzzle.Servers;

public static class Program
{
    public static int Main(string[] args) => ReferenceServers.Run(args);
}
