/*
 * Builds the root command with its verbs, parses the arguments against it and invokes the result,
 * whose int becomes the process exit code. A new verb is reachable only once it is added to the
 * root here.
 */
using System.CommandLine;
using Sundrift.Host.Commands;

namespace Sundrift.Host;

/// <summary>The `sundrift` command line: one verb per tool.</summary>
public static class SundriftCommand
{
    public static RootCommand Create()
    {
        var root = new RootCommand("Sundrift: the club AR experience player and its tools");
        root.Add(PlayCommand.Create());
        root.Add(ServeCommand.Create());
        root.Add(FaceCommand.Create());
        root.Add(TargetRateCommand.Create());
        root.Add(TrackCommand.Create());
        root.Add(ScoreCommand.Create());
        root.Add(PackCommand.Create());
        root.Add(CheckCommand.Create());
        return root;
    }

    public static int Run(string[] args) => Create().Parse(args).Invoke();
}
