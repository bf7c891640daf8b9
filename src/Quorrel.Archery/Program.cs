// The executable: parses the command line and runs the game in a window or headless.
using Quorrel.Archery;

return ArcheryCommandLine.Create().Parse(args).Invoke();
