// Runs the command line given in args and returns its result as the process exit code.
return await PracticePlayer.Server.CommandLine.RunAsync(args);
