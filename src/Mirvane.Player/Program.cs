using Mirvane.Player;

#if !DEBUG
// Release runs only: Debug runs are the tests' many players at once, which would all write the one profile.
StartupProfile.Start();
#endif
return PlayerHost.Run(args, Console.Out, Console.Error);
