/*
 * Returns the exit code of CommandLine as the process's own.
 */
using Corrin.Cli;

return CommandLine.Execute(args, new DeferredWriter(() => Console.Out), new DeferredWriter(() => Console.Error));
