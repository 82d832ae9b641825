using Fusebox.Proofs;

// fusebox-proofs kill [--seconds S | --trials N] [--seed N]
// fusebox-proofs soak [--actions N] [--seed N]
// Exit 0 when the proof holds, 1 when it found a fault, 2 for a bad command line.
static int Usage()
{
    Console.Error.WriteLine("usage: Fusebox.Proofs kill [--seconds S | --trials N] [--seed N] | soak [--actions N] [--seed N]");
    return 2;
}

if (args.Length == 0) return Usage();
var options = new Dictionary<string, string>();
for (var i = 1; i + 1 < args.Length; i += 2)
{
    if (!args[i].StartsWith("--", StringComparison.Ordinal)) return Usage();
    options[args[i][2..]] = args[i + 1];
}
int Option(string name, int fallback) => options.TryGetValue(name, out var v) && int.TryParse(v, out var n) && n > 0 ? n : fallback;
var seed = Option("seed", Environment.TickCount & 0x7FFFFFFF);

return args[0] switch
{
    "kill" => KillProof.Run(seconds: Option("seconds", options.ContainsKey("trials") ? int.MaxValue : 180), trials: Option("trials", int.MaxValue), seed),
    "soak" => SoakProof.Run(Option("actions", 10_000), seed),
    _ => Usage(),
};
