/*
 * A first argument of exactly "admin" runs that command instead of the web host, whose certificate
 * setting errors exit with 2.
 */
using Velkarn.WebApi;
using Velkarn.WebApi.Admin;

if (args.Length > 0 && args[0] == "admin")
    return await AdminCommand.RunAsync(args[1..], Console.Out, Console.Error);

try
{
    await WebApiHost.RunAsync(args);
}
catch (Velkarn.Rules.Identity.CertificateSettingException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
return 0;
