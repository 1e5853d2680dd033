/*
 * Turns the command line into an output folder and an optional source folder, then passes both
 * with the console streams to ContentTool.Run, whose result becomes the exit code.
 */
using Vexel.Content.Builder;

namespace Vexel.Content;

/// <summary>The content builder as a console tool: <c>Vexel.Content --out DIR [--sources DIR]</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? output = null;
        string? sourceFolder = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard demands a following value, so a trailing "--out" falls to the default
                // case and exits with 2; ++i consumes the value, even one spelled "--help".
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                case "--sources" when i + 1 < args.Length:
                    sourceFolder = args[++i];
                    break;
                case "--help" or "-h":
                    Console.Out.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"Unknown argument \"{args[i]}\".");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        // Reached with no arguments or with "--sources" alone, since only "--out" is required.
        if (output is null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        return ContentTool.Run(output, sourceFolder, Console.Out, Console.Error);
    }

    public const string Usage = "usage: Vexel.Content --out DIR [--sources DIR]";
}
