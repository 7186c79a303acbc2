using Convoy.LoadBench;

// PUT users/{uid} with the game's own body against the real server on loopback, beside raw
// single-row updates on the same database, from the same numbers of clients in the same run.
try
{
    var options = BenchOptions.Parse(args);
    return await LoadRun.RunAsync(options);
}
catch (ArgumentException bad)
{
    await Console.Error.WriteLineAsync("load-bench: " + bad.Message);
    await Console.Error.WriteLineAsync(BenchOptions.Usage);
    return 2;
}
