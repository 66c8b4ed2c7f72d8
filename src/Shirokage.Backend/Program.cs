using Shirokage.Backend.Hosting;

await BackendHost.RunAsync(args).ConfigureAwait(false);
