using Felt.DevServer;
using Microsoft.Extensions.Logging;

// Runs the dev services alone: dotnet run --project server/Felt.DevServer [-- --settings FILE]
string? settingsPath = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--settings" && i + 1 < args.Length) settingsPath = args[++i];
    else
    {
        Console.Error.WriteLine($"unknown argument '{args[i]}'; usage: Felt.DevServer [--settings {DevServerSettings.FileName}]");
        return 2;
    }
}
settingsPath ??= new[] { Path.Combine(Environment.CurrentDirectory, DevServerSettings.FileName), Path.Combine(AppContext.BaseDirectory, DevServerSettings.FileName) }
    .FirstOrDefault(File.Exists);

DevServerSettings settings;
try
{
    settings = settingsPath is null ? new DevServerSettings() : DevServerSettings.Load(settingsPath);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
{
    Console.Error.WriteLine($"cannot read the settings: {e.Message}");
    return 1;
}

using ILoggerFactory loggers = LoggerFactory.Create(logging => logging
    .AddSimpleConsole(console => console.SingleLine = true)
    .SetMinimumLevel(LogLevel.Information)
    .AddFilter("Microsoft", LogLevel.Warning));
await using var services = new DevServices(loggers);
await services.StartAsync(settings);

// Tools (and the benchmarks) read these lines to find the services.
Console.WriteLine($"settings: {settingsPath ?? "(defaults)"}");
Console.WriteLine($"http: {services.HttpBaseUrl}");
Console.WriteLine($"game server: {services.GameHost}:{services.GamePort}");
Console.WriteLine($"event log: {services.EventLogPath}");
Console.WriteLine($"update cdns: {string.Join(", ", Enumerable.Range(0, services.Cdn.Count).Select(services.CdnBaseUrl))} serving {services.Cdn.ServedRoot}");
Console.WriteLine("press Ctrl+C to stop");

var stopped = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stopped.TrySetResult();
};
using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    stopped.TrySetResult();
});
await stopped.Task;
await services.StopAsync();
return 0;
