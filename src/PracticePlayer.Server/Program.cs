/*
 * Passes the arguments to CommandLine.RunAsync, whose result becomes the exit code.
 */
using PracticePlayer.Server.Hosting;

return await CommandLine.RunAsync(args);
