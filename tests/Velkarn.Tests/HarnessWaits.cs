using System.Diagnostics.CodeAnalysis;

// Blocking waits the harnesses below must make: each drives a headless host frame by frame on the test's own
// thread, so real time for sockets, servers and child processes passes between two frames or in a synchronous
// teardown. Every other blocking wait in this project is refused as it is in the rest of the solution.
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:Velkarn.Tests.Online.OnlineMatchFixture.Pump(System.Func{System.Boolean},System.String,System.Double)",
    Justification = "Between two frames the server and the peers need real time.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~P:Velkarn.Tests.Boot.BootRun.StartedServers",
    Justification = "The boot's start of the built-in servers has finished by the menu; a synchronous test reads it.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:Velkarn.Tests.Boot.BootRun.QuitKeepingProfile~System.String",
    Justification = "A synchronous test waits for the built-in servers to stop.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:Velkarn.Tests.Boot.BootRun.Dispose",
    Justification = "A synchronous teardown waits for the built-in servers to stop.")]
