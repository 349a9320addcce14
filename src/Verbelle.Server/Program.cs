using Verbelle.Server;
using Verbelle.Server.Configuration;

// The games server: see docs/server.md for how to run it.
if (args is ["admin", .. var rest])
    return await Verbelle.Server.Operators.OperatorShell.Run(rest, Console.Out, Console.Error);
try
{
    var app = ServerApp.Build(args);
    await ServerApp.Prepare(app);
    await ServerApp.Listen(app);
    await app.WaitForShutdownAsync();
    return 0;
}
catch (StartupException e)
{
    Console.Error.WriteLine($"verbelle-server: {e.Message}");
    return 1;
}

/// <summary>The entry point, named for the test host.</summary>
public partial class Program;
