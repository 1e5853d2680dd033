namespace Vexel.Server.Hosting;

/// <summary>What reading an operation body gave: its text, or the HTTP status of the refusal and why.</summary>
internal readonly record struct BodyRead(string? Text, int Status, string? Problem)
{
    public bool IsRead => Text is not null;

    public static BodyRead Of(string text) => new(text, 0, null);

    public static BodyRead Refuse(int status, string problem) => new(null, status, problem);
}
