/*
 * Passes the command-line arguments to PlayerCommandLine.Run and returns its result.
 */
using Emberveil.Player;

return PlayerCommandLine.Run(args);
