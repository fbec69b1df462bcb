/*
 * Runs the operator password command when the first argument is its verb, and the reference
 * servers otherwise.
 */
namespace BlockPuzzle.Servers;

public static class Program
{
    public static int Main(string[] args) =>
        args.Length > 0 && args[0] == OperatorConsole.ConsolePasswordCommand.Verb
            ? OperatorConsole.ConsolePasswordCommand.Run(args[1..], Console.In, Console.Out, Console.Error, ReferenceServers.DefaultDataDir)
            : ReferenceServers.Run(args);
}
