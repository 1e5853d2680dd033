namespace Vexel.App.Commands;

/// <summary>
/// A section a command's --help shows after its options: what the options alone cannot say, such as the keys
/// of a window or the format of a script file. Each line is wrapped on its own, so a table stays a table.
/// </summary>
/// <param name="Title">The heading, as "Keys" (a colon is added).</param>
/// <param name="Lines">The lines under it; a line that runs past the width carries on under its own text.</param>
public sealed record HelpNote(string Title, params string[] Lines);
