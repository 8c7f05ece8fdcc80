using Velkarn.WebApi;
using Velkarn.WebApi.Admin;

if (args.Length > 0 && args[0] == "admin")
    return await AdminCommand.RunAsync(args[1..], Console.Out, Console.Error);

try
{
    await WebApiHost.RunAsync(args);
}
catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or IOException or UnauthorizedAccessException
                              or ArgumentException)
{
    Console.Error.WriteLine("the TLS certificate cannot be used: " + e.Message);
    return 2;
}
return 0;
