using System.Globalization;

namespace Vexel.Bench.Server;

/// <summary>
/// The bounds of a load run: every measurement stops at its request count or its time, whichever comes first; each
/// configuration is measured <see cref="Rounds"/> times, interleaved, and the median round is reported.
/// With <see cref="Url"/> the run measures that deployment (tokens from <see cref="PublicKeyFile"/> or
/// <see cref="TokensFile"/>); without, it starts its own on loopback.
/// </summary>
public sealed record LoadOptions(int Requests, TimeSpan Duration, int Concurrency, int Warmup, int Rounds)
{
    public static LoadOptions Default { get; } = new(Requests: 40_000, Duration: TimeSpan.FromSeconds(10), Concurrency: 32, Warmup: 1_000, Rounds: 3);

    public string? Url { get; init; }

    public string? PublicKeyFile { get; init; }

    public string? TokensFile { get; init; }

    public string Operation { get; init; } = LoadTarget.BRIDGE_OPERATION;

    public string Body { get; init; } = LoadTarget.BRIDGE_BODY;

    public string? AcceptEncoding { get; init; }

    /// <summary>The first column of the row printed for a deployment given by URL.</summary>
    public string Label { get; init; } = "deployment";

    /// <summary>How many instances the deployment given by URL has (only printed).</summary>
    public int Instances { get; init; } = 1;

    /// <summary>
    /// Reads --requests N, --seconds S, --concurrency C, --warmup N, --rounds N, and for a deployment of its own
    /// --url BASE_URL with --public-key FILE or --tokens FILE, --operation NAME, --body JSON,
    /// --accept-encoding CODINGS, --label TEXT, --instances N; anything else is refused.
    /// </summary>
    public static LoadOptions Parse(IReadOnlyList<string> args)
    {
        var options = Default;
        for (var i = 0; i < args.Count; i += 2)
        {
            if (i + 1 >= args.Count)
            {
                throw new ArgumentException(args[i] + " needs a value.");
            }

            var text = args[i + 1];
            int Number() => int.Parse(text, CultureInfo.InvariantCulture);
            options = args[i] switch
            {
                "--requests" => options with { Requests = Number() },
                "--seconds" => options with { Duration = TimeSpan.FromSeconds(Number()) },
                "--concurrency" => options with { Concurrency = Number() },
                "--warmup" => options with { Warmup = Number() },
                "--rounds" => options with { Rounds = Number() },
                "--url" => options with { Url = text.TrimEnd('/') },
                "--public-key" => options with { PublicKeyFile = text },
                "--tokens" => options with { TokensFile = text },
                "--operation" => options with { Operation = text },
                "--body" => options with { Body = text },
                "--accept-encoding" => options with { AcceptEncoding = text },
                "--label" => options with { Label = text },
                "--instances" => options with { Instances = Number() },
                _ => throw new ArgumentException("Unknown option " + args[i] + "."),
            };
        }

        if (options.Requests <= 0 || options.Concurrency <= 0 || options.Duration <= TimeSpan.Zero || options.Duration > TimeSpan.FromMinutes(5) || options.Warmup < 0 || options.Rounds is < 1 or > 9)
        {
            throw new ArgumentException("Requests, concurrency and seconds must be positive, seconds at most 300, rounds 1 to 9.");
        }

        if (options.Url is not null && (options.PublicKeyFile is null) == (options.TokensFile is null))
        {
            throw new ArgumentException("--url needs a token source: --public-key FILE (the server's public key) or --tokens FILE (one token a line).");
        }

        return options;
    }
}
