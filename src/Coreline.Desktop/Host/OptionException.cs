using System;

namespace Coreline.Desktop.Host;

/// <summary>A command line the host cannot run; the message says what is wrong, for the user.</summary>
public sealed class OptionException : Exception
{
    public OptionException(string message)
        : base(message)
    {
    }
}
