namespace Cellblock.Bench;

public static class Program
{
    public static int Main(string[] args) => args.Length > 0 && args[0] == "combat" ? CombatBench.Run(args) : 0;
}
