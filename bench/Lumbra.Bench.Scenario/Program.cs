using Stopwatch = System.Diagnostics.Stopwatch;
using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Datas.Variable;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;

// Runs a 10,000-command scenario of flag, variable, label and jump commands through the real
// executor on the headless host, once per frame, and reports commands per second and bytes
// allocated per command once the run has warmed up.
const int CommandCount = EventExecutor.MaxCommandsPerFrame;
int warmupRuns = args.Length > 0 ? int.Parse(args[0]) : 50;
int measuredRuns = args.Length > 1 ? int.Parse(args[1]) : 200;

EngineHost.Reset();
EventExecutor.ResetStatics();
Debug.echoToConsole = false;
var host = new HeadlessHost();
var executor = new GameObject("EventExecutor(Clone)").AddComponent<EventExecutor>();
var save = new SaveManager();
save.CacheData.GameStatus = GameCacheEntity.MainGameStatus.Playing;
executor._saveManager = save;
executor._eventMapManager = new NullEventMapManager();
executor._scenarioManager = new ScenarioManager();

var scenario = BuildScenario(CommandCount);
host.Step();

for (int i = 0; i < warmupRuns; i++) RunOnce();

GC.Collect();
GC.WaitForPendingFinalizers();
GC.Collect();
long before = GC.GetAllocatedBytesForCurrentThread();
var clock = Stopwatch.StartNew();
for (int i = 0; i < measuredRuns; i++) RunOnce();
clock.Stop();
long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

double commands = (double)CommandCount * measuredRuns;
Console.WriteLine($"scenario: {CommandCount} commands (flag, variable, label, jump), {measuredRuns} runs after {warmupRuns} warm-up runs");
Console.WriteLine($"commands per second: {commands / clock.Elapsed.TotalSeconds:N0}");
Console.WriteLine($"bytes allocated per command: {allocated / commands:F4} ({allocated} B in total)");
Console.WriteLine($"bytes allocated per scenario run (start and end of the event included): {allocated / (double)measuredRuns:F1}");
return 0;

void RunOnce()
{
    executor.Execute(scenario, null, null);
    host.Step();
    if (executor.IsReady()) throw new InvalidOperationException("the scenario did not finish in its frame");
}

static ScenarioData BuildScenario(int count)
{
    // Blocks of 7: a label, two flags, two integer changes, a conditional jump that fails and one
    // that holds and lands on the next block's label, so every command of the list runs.
    var commands = new List<ScenarioBaseData>(count);
    int label = 0;
    while (commands.Count < count)
    {
        commands.Add(new ScenarioLabelData { _labelId = label });
        commands.Add(new ScenarioFlagData { _flagUpdateId = 1, _flagUpdateIsTrue = true });
        commands.Add(new ScenarioFlagData { _flagUpdateId = 2 + label % 8, _flagUpdateIsTrue = label % 2 == 0 });
        commands.Add(new ScenarioVariableData { _variableID = 2, _isInteger = true, _isAppending = true, _intValue = 1 });
        commands.Add(new ScenarioVariableData { _variableID = 3, _isInteger = true, _intValue = label });
        var fails = new ScenarioGotoData { _goToLabelId = -5 };
        fails._flags.Add(new FlagCondition(1, false));
        commands.Add(fails);
        var holds = new ScenarioGotoData { _goToLabelId = label + 1 };
        holds._flags.Add(new FlagCondition(1, true));
        commands.Add(holds);
        label++;
    }
    commands.RemoveRange(count, commands.Count - count);
    return new ScenarioData(0, commands.ToArray()) { name = "bench_10000" };
}
