using System.Globalization;

namespace Vexel.Bench.Server;

/// <summary>
/// The bounds of a load run: every measurement stops at its request count or its time, whichever comes first; each
/// configuration is measured <see cref="Rounds"/> times, interleaved, and the median round is reported.
/// </summary>
public sealed record LoadOptions(int Requests, TimeSpan Duration, int Concurrency, int Warmup, int Rounds)
{
    public static LoadOptions Default { get; } = new(Requests: 40_000, Duration: TimeSpan.FromSeconds(10), Concurrency: 32, Warmup: 1_000, Rounds: 3);

    /// <summary>Reads --requests N, --seconds S, --concurrency C, --warmup N, --rounds N; anything else is refused.</summary>
    public static LoadOptions Parse(IReadOnlyList<string> args)
    {
        var options = Default;
        for (var i = 0; i < args.Count; i++)
        {
            if (i + 1 >= args.Count)
            {
                throw new ArgumentException(args[i] + " needs a number.");
            }

            var value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            options = args[i] switch
            {
                "--requests" => options with { Requests = value },
                "--seconds" => options with { Duration = TimeSpan.FromSeconds(value) },
                "--concurrency" => options with { Concurrency = value },
                "--warmup" => options with { Warmup = value },
                "--rounds" => options with { Rounds = value },
                _ => throw new ArgumentException("Unknown option " + args[i] + "."),
            };
            i++;
        }

        if (options.Requests <= 0 || options.Concurrency <= 0 || options.Duration <= TimeSpan.Zero || options.Duration > TimeSpan.FromMinutes(5) || options.Warmup < 0 || options.Rounds is < 1 or > 9)
        {
            throw new ArgumentException("Requests, concurrency and seconds must be positive, seconds at most 300, rounds 1 to 9.");
        }

        return options;
    }
}
