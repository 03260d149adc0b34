/*
 * Runs the scenario named by the first argument, also when RenderBench restarts the program under
 * xvfb-run.
 */
using Rubble.Bench;

var scenarios = Scenarios.All;
// Length is tested first, as args[0] throws on an empty array.
if (args.Length == 0 || !scenarios.ContainsKey(args[0]))
{
    Console.Error.WriteLine($"usage: Rubble.Bench SCENARIO   (one of: {string.Join(", ", scenarios.Keys)})");
    return 2;
}
Rubble.Engine.Diagnostics.Log.KeepOffStandardError();
scenarios[args[0]](new Report(args[0]));
return 0;
