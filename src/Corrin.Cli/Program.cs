/*
 * Passes the arguments and console writers to CommandLine and returns its exit code.
 */
using Corrin.Cli;

return CommandLine.Execute(args, Console.Out, Console.Error);
