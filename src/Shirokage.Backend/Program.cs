/*
 * Hands the command-line arguments to BackendHost and exits with its result.
 */
using Shirokage.Backend.Hosting;

return await BackendHost.RunAsync(args).ConfigureAwait(false);
