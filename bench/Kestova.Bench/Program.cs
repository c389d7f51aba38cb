using BenchmarkDotNet.Running;
using Kestova.Bench;

// "seed-chat DIR COUNT" writes a long conversation into a data folder for bench/chat-memory.sh, "seed-values DIR
// COUNT" the values of a large save for bench/store-memory.sh; anything else chooses benchmarks.
if (args is ["seed-chat", var folder, var count])
{
    ChatHistorySeed.Write(folder, int.Parse(count, System.Globalization.CultureInfo.InvariantCulture));
    return;
}

if (args is ["seed-values", var valuesFolder, var values])
{
    StoreSeed.Write(valuesFolder, int.Parse(values, System.Globalization.CultureInfo.InvariantCulture));
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(FrameLoopBench).Assembly).Run(args);
