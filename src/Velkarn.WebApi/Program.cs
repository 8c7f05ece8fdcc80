/*
 * Runs the admin command when the first argument is "admin", passing on the rest and returning its
 * exit code; otherwise runs the web host.
 */
using Velkarn.WebApi;
using Velkarn.WebApi.Admin;

if (args.Length > 0 && args[0] == "admin")
    return await AdminCommand.RunAsync(args[1..], Console.Out, Console.Error);

await WebApiHost.RunAsync(args);
return 0;
