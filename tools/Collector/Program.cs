// Hands the command line to the collector and returns its result as the exit code.
return await Vantor.Collector.CollectorApp.RunAsync(args);
