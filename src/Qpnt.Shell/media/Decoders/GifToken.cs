namespace daFramework;

/// <summary>What <see cref="GifDecoder.NextToken"/> found next in the file.</summary>
public enum GifToken
{
    /// <summary>An image block: the composed canvas is in <see cref="GifDecoder.Frame"/>.</summary>
    Image,
    /// <summary>A comment block: its text is in <see cref="GifDecoder.Comment"/>.</summary>
    Comment,
    /// <summary>Any other extension (graphic control, application, plain text); nothing to take.</summary>
    Extension,
    /// <summary>The trailer: the file is done.</summary>
    End,
}
