namespace BlockPuzzle.Fuzz;

/// <summary>The fuzz targets by name.</summary>
public static class FuzzTargets
{
    public static readonly IReadOnlyList<string> Names = new[] { "cash", "wheel", "config", "language", "track-event", "upload-frame", "report-frame" };

    /// <summary>A new, not yet set up target of that name; null for an unknown name.</summary>
    public static IFuzzTarget Create(string name) => name switch
    {
        "cash" => new CashReplyTarget(),
        "wheel" => new WheelReplyTarget(),
        "config" => new ConfigDocumentTarget(),
        "language" => new LanguageTableTarget(),
        "track-event" => new ComposedEventTarget(),
        "upload-frame" => new UploadFrameTarget(),
        "report-frame" => new ReportFrameTarget(),
        _ => null,
    };
}
