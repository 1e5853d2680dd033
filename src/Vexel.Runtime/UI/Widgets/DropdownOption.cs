/*
 * Holds the text of one drop-down entry, settable after construction.
 */
using System.Numerics;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>One entry of a drop-down.</summary>
[Serializable]
public sealed class DropdownOption
{
    public DropdownOption()
    {
    }

    /// <summary>
    /// A null text is stored as empty.
    /// </summary>
    public DropdownOption(string text) => Text = text ?? string.Empty;

    public string Text = string.Empty;
}
