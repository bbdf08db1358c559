namespace Skyrope.Platform.Content;

/// <summary>
/// Content that cannot be loaded. The message lists every problem found, one per line, ready to show as is.
/// </summary>
public sealed class ContentException : Exception
{
    public IReadOnlyList<ContentError> Errors { get; }

    public ContentException(string message) : base(message) => Errors = new[] { new ContentError("", 0, message) };

    public ContentException(IEnumerable<ContentError> errors) : this(errors.ToArray()) { }

    private ContentException(ContentError[] errors) : base(string.Join(Environment.NewLine, errors.Select(e => e.ToString())))
        => Errors = errors;
}
