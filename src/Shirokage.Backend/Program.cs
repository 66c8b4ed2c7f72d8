using Shirokage.Backend.Contracts;
using Shirokage.Backend.Hosting;

if (args is ["--version"])
{
    Console.WriteLine("Shirokage.Backend " + ProductVersion.Current);
    return 0;
}
return await BackendHost.RunAsync(args).ConfigureAwait(false);
