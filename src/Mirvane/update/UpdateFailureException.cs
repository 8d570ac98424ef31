/// <summary>
/// An update that cannot go on for a reason the user can act on. <see cref="Notice"/> is the text of
/// the "Notice" dialog; the message is the one line written to the log.
/// </summary>
public sealed class UpdateFailureException : Exception
{
    /// <summary>Creates the failure with the dialog's text and the log line.</summary>
    public UpdateFailureException(string notice, string message, Exception? inner = null) : base(message, inner) => Notice = notice;

    /// <summary>The text the "Notice" dialog shows.</summary>
    public string Notice { get; }
}
