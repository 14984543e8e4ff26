/*
 * Hands the arguments to the command line; its result is the exit code.
 */
using Kolvo.Server;

return await ServerCommandLine.RunAsync(args);
