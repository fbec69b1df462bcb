namespace BlockPuzzle.Servers.Faults;

/// <summary>What a request picked for a fault gets instead of its answer.</summary>
public enum FaultKind
{
    /// <summary>Held past the client's time-out (<see cref="FaultSettings.HoldSeconds"/>), then dropped without an answer.</summary>
    Timeout,
    /// <summary>Status 500 with a short text.</summary>
    Status500,
    /// <summary>The connection is closed without an answer.</summary>
    Close,
    /// <summary>Status 200 with a body that is not JSON (the answer's text with a broken member).</summary>
    MalformedJson,
    /// <summary>Status 200 with the first half of the answer's JSON text.</summary>
    TruncatedJson,
    /// <summary>Status 200 with a 10 MB body, sent without a length.</summary>
    Oversized,
    /// <summary>Status 200 with the protocol's explanation marker: "TIPS:" for the cash exchanges, "TIP:" for the wheel's.</summary>
    Tip,
    /// <summary>Status 200 with the answer of another exchange of the same service.</summary>
    OtherType,
}
