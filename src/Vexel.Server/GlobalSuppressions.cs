using System.Diagnostics.CodeAnalysis;

// Blocking waits are banned because they stall the frame loop. A process's start-up and shut-down have no frame loop
// yet (or any more) and must finish before the next step can begin: the server command starts the server before it
// prints the URL, the demo before it opens the window. They wait through this one helper, with a time limit.
[assembly: SuppressMessage(
    "ApiDesign",
    "RS0030:Do not use banned APIs",
    Scope = "member",
    Target = "~M:Vexel.Server.Hosting.StartupWait.For(System.Threading.Tasks.Task,System.TimeSpan)~System.Boolean",
    Justification = "The one timed wait for start-up code that runs before or after any frame loop.")]
