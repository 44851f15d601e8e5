// Runs the dev services alone: dotnet run --project server/Felt.DevServer [-- --settings FILE]
using Felt.DevServer;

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
return await DevServerProgram.RunAsync(args, Console.Out, Console.Error, stopped.Task);
