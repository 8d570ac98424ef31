using Mirvane.Player;
using ProgramStartup;

#if !DEBUG
// Release runs only: Debug runs are the tests' many players at once, which would all write the one profile.
// Kept in MIRVANE_JIT_PROFILE_DIR, else ~/.cache/mirvane; an empty value turns it off.
StartupProfile.Start("MIRVANE_JIT_PROFILE_DIR", "mirvane", "player.jitprofile");
#endif
return PlayerHost.Run(args, Console.Out, Console.Error);
