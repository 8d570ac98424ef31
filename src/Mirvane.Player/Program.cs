/*
 * Runs the player on the console streams and returns its exit code.
 */
using Mirvane.Player;

return PlayerHost.Run(args, Console.Out, Console.Error);
