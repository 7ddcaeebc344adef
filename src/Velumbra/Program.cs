using Velumbra.Platform;

return await AppLauncher.RunAsync(args);
